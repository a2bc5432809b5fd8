/*
 * Exercises the file-backed preference store and the file log with real files in a test directory.
 * Tests plant a file or an obstacle, open a store, and compare the values it returns, the file it
 * leaves and the lines in the test world's log. Some run the game scene on top, so that a move's
 * writes travel through DataManager and the store to disk. Saves may finish in the background:
 * after BeginSave or a game move, call WaitSaved before reading the file. DataManager reads
 * through the static Platform.Prefs, so a test must assign its store there before using it.
 */
using System.Text;
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The preference file under damage and failure: bytes that are not text, a byte-order mark, a
/// store or log that cannot be written, and the one save a move makes.
/// </summary>
public sealed class StoreFailureTests() : StoreFileTestBase("tilvora-store")
{
    /// <summary>
    /// C# runs this initializer before the base class constructor, so the world is already reset
    /// when the base sets up.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();

    /// <summary>
    /// In the first row a quote follows two bytes of a three-byte UTF-8 sequence, so the key cannot
    /// be decoded. The second row has a length but holds no JSON at all.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "a cut-off UTF-8 sequence in a key", Encoding.ASCII.GetBytes("{\"be").Concat(new byte[] { 0xE2, 0x82 }).Concat(Encoding.ASCII.GetBytes("\":1}")).ToArray() },
        { "nothing but zero bytes", new byte[64] },
    };

    [Theory, MemberData(nameof(DamagedFiles))]
    public void AFileThatCannotBeReadIsMovedAsideAndLoggedInsteadOfStoppingTheStart(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        Assert.Equal(0, store.GetInt("bestscore"));
        Assert.Equal("", store.GetString("savegame"));
        Assert.False(File.Exists(PrefsPath), what);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        // The damaged bytes are kept exactly, so nothing the player had is destroyed by the move.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(world.Log.Errors, e => e.Contains("could not be read") && e.Contains(aside));
        // The next start finds a good file.
        store.SetInt("bestscore", 7);
        store.Save();
        Assert.Equal(7, Open().GetInt("bestscore"));
    }

    [Fact]
    public void AStoreWithAByteOrderMarkIsReadWhole()
    {
        // Builds a full board of 100 cells whose last one differs, so text cut short or shifted by
        // the three bytes of the mark would not compare equal.
        var board = string.Join(',', Enumerable.Repeat("-1", 99).Append("4"));
        File.WriteAllBytes(PrefsPath, Encoding.UTF8.GetPreamble()
            .Concat(Encoding.UTF8.GetBytes("{\"bestscore\": 4321, \"savegame\": \"" + board + "\"}")).ToArray());

        var store = Open();

        Assert.Equal(4321, store.GetInt("bestscore"));
        Assert.Equal(board, store.GetString("savegame"));
        Assert.True(File.Exists(PrefsPath));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void AStoreThatCannotBeWrittenKeepsItsValuesSaysSoOnceAndRecovers()
    {
        Directory.CreateDirectory(PrefsPath);   // a directory where the file belongs
        var store = Open();
        store.SetInt("bestscore", 10);
        store.Save();
        store.SetInt("bestscore", 20);
        store.Save();

        Assert.Equal(20, store.GetInt("bestscore"));
        // Two saves failed, but one line is logged: the error is reported when saving starts to
        // fail, not on each attempt.
        Assert.Single(world.Log.Errors, e => e.Contains("could not be saved"));
        // A failed save must also clean up its temporary file, or they would pile up beside the
        // store.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // Removing the directory frees the path, so the next save can succeed.
        Directory.Delete(PrefsPath);
        store.SetString("savegame", "1,2");
        store.Save();
        Assert.Contains("Preferences saved again", world.Log.Infos);
        var again = Open();
        // The score 20 was set before the failed save and not again, so finding it here proves
        // that values from failed saves are written by the next good one.
        Assert.Equal((20, "1,2"), (again.GetInt("bestscore"), again.GetString("savegame")));
    }

    [Fact]
    public void ALogThatCannotBeWrittenDropsTheLine()
    {
        // On systems without this device the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;   // the full-disk device of Linux
        using var log = new FileLog("/dev/full");
        // There is nothing to assert afterwards: the test holds if neither the writes nor the
        // disposal of the log throws.
        log.Write(LogLevel.Info, new string('x', 100_000));
        log.Write(LogLevel.Error, "still here");
    }

    [Fact]
    public void DebugAndInfoLinesKeepTheirTextWarningsAndErrorsSayTheirLevel()
    {
        string path = Path.Combine(dir, "Player.log");
        // The block disposes the log before the file is read back, so its lines are written out
        // and the file is closed.
        using (var log = new FileLog(path))
        {
            log.Write(LogLevel.Debug, "Block Type : 3");
            log.Write(LogLevel.Info, "Reload Game");
            log.Write(LogLevel.Warning, "w");
            log.Write(LogLevel.Error, "e");
        }
        Assert.Equal(new[] { "Block Type : 3", "Reload Game", "Warning: w", "Error: e" }, File.ReadAllLines(path));
    }

    [Fact]
    public void ALogInADirectoryThatCannotBeWrittenIsNoError()
    {
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // Neither opening the log nor writing to it may throw, since logging must not stop the
        // game.
        using var log = new FileLog(Path.Combine(dir, "file", "Player.log"));   // a file where a directory belongs
        log.Write(LogLevel.Info, "line");
    }

    /// <summary>A store whose every save throws, as a full disk does.</summary>
    sealed class ThrowingStore : IPreferenceStore
    {
        readonly MemoryPreferenceStore inner = new();
        /// <summary>
        /// Starts true, so the saves made while the scene starts fail as well.
        /// </summary>
        public bool Broken = true;
        /// <summary>
        /// Counts successful saves; a throwing one leaves before the increment.
        /// </summary>
        public int Saves;
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void Save()
        {
            if (Broken) throw new IOException("No space left on device");
            Saves++;
        }
    }

    [Fact]
    public void TheGameGoesOnWhenEverySaveThrows()
    {
        var store = new ThrowingStore();
        // The callback installs the store as part of the start, so the scene's first reads and
        // writes already go through it.
        var d = GameSceneDriver.Start(store: _ => Tilvora.Platform.Platform.Prefs = store);
        // The board is built and dealt although the start's saves failed.
        Assert.Equal(100, d.Game.parentsBoard!.childCount);
        Assert.Equal(3, d.Game.listBlockQueue.Count);

        // Fills row 0 except for x = 0, so the single block laid there completes the row. Its ten
        // cells are then hidden and the score shows 20.
        d.SetBoard((x, y) => y == 0 && x > 0 ? 1 : -1);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        d.Lay(d.Piece(0), 0, 0);
        Assert.Equal("20", d.Hud.textScore!.text);
        Assert.All(Enumerable.Range(0, 10), x => Assert.False(d.Cell(x, 0).gameObject.activeSelf));
        // Laying the two remaining pieces empties the queue, which makes the game deal three new
        // ones.
        d.Lay(d.Piece(1), 4, 4);
        d.Lay(d.Piece(2), 7, 7);
        Assert.Equal(3, d.Game.listBlockQueue.Count);   // refilled
        // Values go to the inner store before Save throws, so the game keeps reading its latest
        // board from memory.
        Assert.Equal(GameManager.BoardToText(d.Game.boardData), store.GetString(DataManager.KEY_GAME));
        Assert.Single(d.World.Log.Errors, e => e.Contains("could not be saved"));

        store.Broken = false;
        // The refilled pieces are not known in advance, so the queue is fixed again before the
        // next move.
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        d.Lay(d.Piece(0), 0, 9);
        // The first save that succeeds is the one counted, and it brings the recovery message.
        Assert.Equal(1, store.Saves);
        Assert.Contains("Preferences saved again", d.World.Log.Infos);
    }

    [Fact]
    public void AMoveReachesTheFileInOneSaveHoldingScoreBestAndBoardTogether()
    {
        var store = Open();
        var d = GameSceneDriver.Start(store: _ => Tilvora.Platform.Platform.Prefs = store);
        // The start makes saves of its own. They must be finished before the baseline is taken, or
        // they would be counted as the move's.
        store.WaitSaved();
        d.SetBoard((x, y) => y == 0 && x > 0 ? 1 : -1);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        long before = store.SavesWritten;

        d.Drag(d.Piece(0), 0, 0);    // the release frame
        store.WaitSaved();
        // One more than the baseline: score, best and board changed in the same frame and share a
        // save. Separate saves could leave a file with the new score and the old board.
        Assert.Equal(before + 1, store.SavesWritten);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            var root = doc.RootElement;
            Assert.Equal(20, root.GetProperty("currentScore").GetInt32());
            // The store began empty, so any score above 0 is a new best and both keys hold 20.
            Assert.Equal(20, root.GetProperty("bestscore").GetInt32());
            // The stored board already has row 0 cleared, 100 times -1, although the clearing has
            // not yet played out on screen. Quitting at this moment therefore loses nothing.
            Assert.Equal(string.Join(',', Enumerable.Repeat("-1", 100)), root.GetProperty("savegame").GetString());
        }

        d.Wait(0.8f);                // hand-over, clear and refill write nothing new
        store.WaitSaved();
        Assert.Equal(before + 1, store.SavesWritten);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void UnknownKeysAndLargeValuesSurviveEverySave()
    {
        // The game has no use for these two keys. The long text also makes each save large enough
        // for overlapping writes to matter.
        File.WriteAllText(PrefsPath, "{\"from_a_later_version\":\"" + new string('z', 200_000) + "\",\"n\":3}");
        var store = Open();
        // Starts five saves without waiting between them. However they are carried out, the file
        // must end with the last value, 4, and not with an older one that finished late.
        for (int i = 0; i < 5; i++) { store.SetInt("bestscore", i); store.BeginSave(); }
        store.WaitSaved();
        var again = Open();
        Assert.Equal(200_000, again.GetString("from_a_later_version").Length);
        Assert.Equal((3, 4), (again.GetInt("n"), again.GetInt("bestscore")));
    }

    [Fact]
    public void ATextWithALoneSurrogateIsSavedWithTheRestOfItsText()
    {
        var store = Open();
        // Half of a surrogate pair has no UTF-8 form. The saved text carries the replacement
        // character U+FFFD in its place, while the letters around it and the other key are kept.
        store.SetString("leader_me", "Ann\ud800B");
        store.SetInt("bestscore", 9);
        store.Save();
        Assert.Empty(world.Log.Errors);
        var again = Open();
        Assert.Equal("Ann\ufffdB", again.GetString("leader_me"));
        Assert.Equal(9, again.GetInt("bestscore"));
    }

    static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>Stored values of another kind than the game reads, and what it reads instead.</summary>
    public static TheoryData<string, byte[], Func<object>, object, bool> WrongKinds => new()
    {
        // what, file, the read, its result, logged as dropped
        { "a text holding a whole number", Ascii("{\"bestscore\":\"1234\"}"), () => DataManager.GetBest(), 1234, false },
        { "a text holding a negative number", Ascii("{\"currentScore\":\"-5\"}"), () => DataManager.GetCurrentScore(), -5, false },
        { "a text holding a number beyond 32 bits", Ascii("{\"bestscore\":\"99999999999\"}"), () => DataManager.GetBest(), 0, true },
        { "a text with a space before the number", Ascii("{\"bestscore\":\" 12\"}"), () => DataManager.GetBest(), 0, true },
        { "a text that is no number", Ascii("{\"bestscore\":\"12ab\"}"), () => DataManager.GetBest(), 0, true },
        { "a number beyond 32 bits", Ascii("{\"bestscore\":99999999999}"), () => DataManager.GetBest(), 0, true },
        { "a number with a fraction", Ascii("{\"bestscore\":1.5}"), () => DataManager.GetBest(), 0, true },
        { "true for the coins", Ascii("{\"coin\":true}"), () => DataManager.GetCoin(), 100, true },
        { "null for the coins", Ascii("{\"coin\":null}"), () => DataManager.GetCoin(), 100, true },
        { "a number as the id", Ascii("{\"FbId\":1234}"), () => DataManager.GetFbId(), "", true },
        { "a long number as the id", Ascii("{\"FbId\":99999999999}"), () => DataManager.GetFbId(), "", true },
        { "an array as the id", Ascii("{\"FbId\":[1]}"), () => DataManager.GetFbId(), "", true },
        { "a lone surrogate escape", Ascii("{\"bestscore\":5,\"savegame\":\"\\ud800\"}"), () => DataManager.GetGame(), "", true },
        { "a byte that is no UTF-8 inside a text", Ascii("{\"bestscore\":5,\"savegame\":\"0,").Concat(new byte[] { 0xFF }).Concat(Ascii("1\"}")).ToArray(),
            () => DataManager.GetGame(), "", true },
    };

    /// <summary>
    /// A text is taken as a number if it is just an integer that fits 32 bits: "-5" gives -5, while
    /// " 12", "12ab" and "99999999999" give the default. The reverse is not done: the number 1234
    /// does not become the id "1234".
    /// </summary>
    [Theory, MemberData(nameof(WrongKinds))]
    public void AValueOfAnotherKindIsReadWhereThatNeedsNoGuessElseDroppedAloneAndLogged(string what, byte[] file, Func<object> read, object expected, bool dropped)
    {
        File.WriteAllBytes(PrefsPath, file);
        Tilvora.Platform.Platform.Prefs = Open();

        Assert.Equal(expected, read());
        // Reads a second time to show that the result is stable and, with the count below, that
        // the warning is logged once and not per read.
        Assert.Equal(expected, read());
        var lines = world.Log.Lines.Where(l => l.message.StartsWith("Preference ", StringComparison.Ordinal)).ToList();
        Assert.Equal(dropped ? 1 : 0, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.level));
        // One value the game cannot read costs no other: the file is neither moved aside nor emptied.
        Assert.True(Directory.GetFiles(dir, "prefs.json.unreadable-*").Length == 0, what);
        // Applies to the rows that store a good score next to a damaged text; the score must still
        // be readable.
        if (file.AsSpan().IndexOf("\"bestscore\":5"u8) >= 0) Assert.Equal(5, DataManager.GetBest());
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void ADroppedValueStaysInTheFileUntilTheGameWritesItsKey()
    {
        // Mixes two values the game cannot read, an object under an unknown key, and a text that
        // converts to 1234.
        File.WriteAllText(PrefsPath, "{\"bestscore\":99999999999,\"coin\":true,\"later\":{\"a\":[1,2]},\"oldScore\":\"1234\"}");
        Tilvora.Platform.Platform.Prefs = Open();
        Assert.Equal((0, 100, 1234), (DataManager.GetBest(), DataManager.GetCoin(), DataManager.GetOldScore()));
        // Writing an unrelated key makes the save rewrite the file, which is when unreadable
        // entries could get lost.
        DataManager.SetCurrentScore(5);
        Tilvora.Platform.Platform.Prefs.Save();

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            var root = doc.RootElement;
            // Raw text is compared because the number does not fit an int; it must come back digit
            // for digit.
            Assert.Equal("99999999999", root.GetProperty("bestscore").GetRawText());
            Assert.Equal(JsonValueKind.True, root.GetProperty("coin").ValueKind);
            Assert.Equal("{\"a\":[1,2]}", root.GetProperty("later").GetRawText());
            Assert.Equal(5, root.GetProperty("currentScore").GetInt32());
        }

        var again = Open();
        Tilvora.Platform.Platform.Prefs = again;
        DataManager.SetCoin(50);
        // SetBest stores a score when it beats the current one. The unreadable 99999999999 reads
        // as 0, so 40 is higher and replaces it.
        DataManager.SetBest(40);
        again.Save();
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            Assert.Equal(50, doc.RootElement.GetProperty("coin").GetInt32());
            Assert.Equal(40, doc.RootElement.GetProperty("bestscore").GetInt32());
        }
    }
}
