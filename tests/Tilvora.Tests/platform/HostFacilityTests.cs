/*
 * Checks the parts of the host that work from files or text: the preference store, the script
 * player, the analytics log and the settings loader. A store test writes prefs.json by hand or
 * through a store, then opens a new FilePreferenceStore on the same path, so that what it reads
 * came from disk. Script tests call Advance once per frame and compare the pointer, keys and
 * captures it leaves. xUnit makes a new instance for each test, so each has its own directory and
 * a world reset beforehand, whose log shows what was reported as a warning or an error.
 */
using System.Numerics;
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The file-backed facilities the desktop host uses: the store that must never lose a game, scripts, events, settings.</summary>
public sealed class HostFacilityTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new GUID keep tests that run side by side, or leftovers of an earlier
    /// run, out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-host-" + Guid.NewGuid().ToString("N")[..8]);
    readonly TestWorld world = TestWorld.Reset();
    string PrefsPath => Path.Combine(dir, "prefs.json");

    public HostFacilityTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A directory that can't be removed because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The "nested" directory does not exist beforehand, so the store has to create it. The strings
    /// carry commas, quotes, backslashes and a non-ASCII letter, to show that escaping works in
    /// both directions.
    /// </summary>
    [Fact]
    public void SavedValuesComeBackInANewStoreAndTheFileIsOneJsonObject()
    {
        var board = string.Join(',', Enumerable.Repeat("-1", 100));
        var store = new FilePreferenceStore(Path.Combine(dir, "nested", "prefs.json"));
        store.SetInt("bestscore", 1234);
        store.SetInt("currentScore", -5);
        store.SetString("savegame", board);
        store.SetString("leader_me", "{\"UserName\":\"Zoë \\\"Z\\\"\"}");
        store.Save();

        var again = new FilePreferenceStore(Path.Combine(dir, "nested", "prefs.json"));
        Assert.Equal(1234, again.GetInt("bestscore"));
        Assert.Equal(-5, again.GetInt("currentScore"));
        Assert.Equal(board, again.GetString("savegame"));
        Assert.Equal("{\"UserName\":\"Zoë \\\"Z\\\"\"}", again.GetString("leader_me"));
        Assert.Equal(7, again.GetInt("absent", 7));
        // A key that holds a number counts as absent when read as text, so the caller's default
        // comes back.
        Assert.Equal("d", again.GetString("bestscore", "d"));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "nested", "prefs.json")));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("bestscore").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("savegame").ValueKind);
        // The temporary file used for the save must be gone once Save returns.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "nested"), "*.tmp"));
    }

    /// <summary>
    /// Only prefs.json itself is read. The cut-off ".tmp" beside it is neither loaded nor reported
    /// as an error, and the saved 900 stands.
    /// </summary>
    [Fact]
    public void ALeftoverTemporaryFileFromACrashDoesNotReplaceTheStore()
    {
        var store = new FilePreferenceStore(PrefsPath);
        store.SetInt("bestscore", 900);
        store.Save();
        File.WriteAllText(PrefsPath + ".tmp", "{\"bestscore\":1");   // a save cut off half way

        Assert.Equal(900, new FilePreferenceStore(PrefsPath).GetInt("bestscore"));
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// The first and third are not valid JSON. The second and fourth are, but their root is an
    /// array and a string, and a store accepts nothing but an object.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "{\"bestscore\": 12", "[1, 2, 3]", "not json at all", "\"text\"",
    };

    /// <summary>
    /// The unreadable file is renamed, not deleted: its text survives under a name that the logged
    /// error gives, and its old name is free for the next save.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableStoreIsMovedAsideAndTheGameStartsFromDefaults(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = new FilePreferenceStore(PrefsPath);

        Assert.Equal(0, store.GetInt("bestscore"));
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(world.Log.Errors, e => e.Contains("could not be read") && e.Contains(aside));
        // After the move the store must still be usable, so a value is saved and read back through
        // a new one.
        store.SetInt("bestscore", 10);
        store.Save();
        Assert.Equal(10, new FilePreferenceStore(PrefsPath).GetInt("bestscore"));
    }

    /// <summary>
    /// A value nested far deeper than a JSON reader's usual limit, under a key the game does not
    /// know, costs no other key its value and is written back as it was.
    /// </summary>
    [Fact]
    public void ADeeplyNestedUnknownValueKeepsEveryReadableKey()
    {
        // 5,000 arrays inside each other, against a default depth limit of 64 in System.Text.Json.
        // Keys stand before and after the value, so stopping at it would lose "coin" and "name".
        string deep = new string('[', 5000) + "1" + new string(']', 5000);
        File.WriteAllText(PrefsPath, "{\"bestscore\":1590,\"x\":" + deep + ",\"coin\":420,\"name\":\"Ann\"}");

        var store = new FilePreferenceStore(PrefsPath);
        Assert.Equal((1590, 420, "Ann"), (store.GetInt("bestscore"), store.GetInt("coin"), store.GetString("name")));
        Assert.Empty(world.Log.Errors);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.unreadable-*"));

        store.SetInt("coin", 440);
        store.Save();
        // The store is closed before its file is read and opened again.
        store.Dispose();
        // The save puts a space after the colon, but the unknown value itself must come back
        // character for character.
        Assert.Contains("\"x\": " + deep, File.ReadAllText(PrefsPath));
        var again = new FilePreferenceStore(PrefsPath);
        Assert.Equal((1590, 440), (again.GetInt("bestscore"), again.GetInt("coin")));
    }

    /// <summary>
    /// Being lenient about unknown values has its limit: the first text closes an array with a
    /// brace inside such a value, and the second has another object after the root. In both the
    /// readable bestscore is given up along with the file.
    /// </summary>
    [Theory]
    [InlineData("{\"bestscore\":1590,\"x\":[1,2}")]
    [InlineData("{\"bestscore\":1590} {}")]
    public void AFileThatIsNoJsonObjectIsStillMovedAside(string content)
    {
        File.WriteAllText(PrefsPath, content);
        Assert.Equal(0, new FilePreferenceStore(PrefsPath).GetInt("bestscore"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
    }

    /// <summary>
    /// Only whole numbers that fit an int, and strings, become values. 99999999999 is past
    /// int.MaxValue (2147483647), so "e" is skipped like the fraction, the boolean, the null and
    /// the object.
    /// </summary>
    [Fact]
    public void ValuesOfOtherKindsAreSkippedNotFatal()
    {
        File.WriteAllText(PrefsPath, "{\"a\":1.5,\"b\":true,\"c\":null,\"d\":{\"x\":1},\"e\":99999999999,\"sound\":0}");

        var store = new FilePreferenceStore(PrefsPath);

        foreach (var key in new[] { "a", "b", "c", "d", "e" }) Assert.False(store.HasKey(key), key);
        // The default of 1 tells a stored zero from a missing key.
        Assert.Equal(0, store.GetInt("sound", 1));
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// The comment and the blank line take no frame. "answer" takes none either, so the capture
    /// falls in the click's release frame, and "quit" takes the ninth and last frame. The "down 1
    /// 1" after it never plays.
    /// </summary>
    [Fact]
    public void ScriptCommandsPlayOneFrameAtATime()
    {
        var s = new ScriptPlayer(["# a comment", "", "down 10 20", "move 30 40", "up", "wait 0.05",
            "click 5 6", "answer negative", "capture out/shot.png", "quit", "down 1 1"]);
        var seen = new List<string>();
        // The limit of 20 frames ends the loop if "quit" is never reached; the comparison below
        // then fails instead of the test hanging.
        for (int frame = 0; frame < 20 && !s.QuitRequested; frame++)
        {
            string? capture = s.Advance();
            seen.Add($"{s.Pointer.X},{s.Pointer.Y},{(s.Down ? "D" : "u")}{(capture != null ? " " + capture : "")}");
        }

        Assert.Equal(new[]
        {
            "10,20,D", "30,40,D", "30,40,u", "30,40,u", "30,40,u", "30,40,u",   // up, then 0.05 s = 3 frames
            "5,6,D", "5,6,u out/shot.png", "5,6,u",                            // a click is down for one frame
        }, seen);
        Assert.True(s.QuitRequested);
        Assert.Equal(new[] { false }, s.Answers);
    }

    // A pointer command straight after a click must not share the click's release frame: the
    // release would never be seen, and the two would play as one drag.
    [Theory]
    [InlineData("click 7 8", "5,6,D 5,6,u 7,8,D 7,8,u")]
    [InlineData("down 7 8", "5,6,D 5,6,u 7,8,D 7,8,D")]
    [InlineData("move 7 8", "5,6,D 5,6,u 7,8,u 7,8,u")]
    public void AClickReleasesInAFrameOfItsOwnBeforeTheNextPointerCommand(string after, string frames)
    {
        // The first two frames are the same in each case: down at 5,6, then up at 5,6. Only the
        // third frame shows the next command, and a "move" there keeps the pointer up.
        var s = new ScriptPlayer(["click 5 6", after]);
        var seen = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            s.Advance();
            seen.Add($"{s.Pointer.X},{s.Pointer.Y},{(s.Down ? "D" : "u")}");
        }
        Assert.Equal(frames, string.Join(" ", seen));
    }

    /// <summary>
    /// Measures "settle" in frames: once with a request held open, where only its limit can end it,
    /// and once with nothing under way, where the quiet frames end it.
    /// </summary>
    [Fact]
    public void SettleHoldsWhileARequestIsUnderWayAndEndsAfterQuietFramesOrAtItsLimit()
    {
        using var server = new LoopbackServer();
        using var gate = new ManualResetEventSlim();
        // The server holds its answer until the gate opens. The 60 s limit keeps a failed test
        // from blocking the server's handler for good.
        server.Answer = _ => { gate.Wait(TimeSpan.FromSeconds(60)); return LoopbackServer.Reply.Json("null"); };
        Tilvora.Platform.Platform.Http = new SocketsHttpHandler();
        // The count of requests is static, so one left over from another test would hold the
        // second "settle" too.
        NoneInFlight("an earlier test's requests to end");
        var s = new ScriptPlayer(["settle", "capture held.png", "settle", "capture quiet.png"]);

        static void NoneInFlight(string what)
        {
            if (!SpinWait.SpinUntil(() => WebRequest.InFlight == 0, TimeSpan.FromSeconds(20))) throw new TimeoutException("still waiting for " + what);
        }

        // Plays on from where the script stands and returns the number of frames up to the next
        // capture, including the capture's own. A second call therefore measures only the second
        // "settle".
        int FramesUntil(string capture)
        {
            for (int frames = 1; frames < 3000; frames++)
                if (s.Advance() is { } due) { Assert.Equal(capture, due); return frames; }
            throw new TimeoutException("the script never reached " + capture);
        }

        var request = WebRequest.Get(server.BaseUrl + "/held.json");
        Assert.InRange(FramesUntil("held.png"), ScriptPlayer.SettleLimitSeconds * 60 - 1, ScriptPlayer.SettleLimitSeconds * 60 + 1);
        gate.Set();
        request.Wait();
        // The request's task can complete before the count drops, so waiting for the task alone
        // would leave a race.
        NoneInFlight("the released request to count as ended");
        // The capture comes one frame after the last quiet one, hence the 1.
        Assert.Equal(ScriptPlayer.SettleQuietFrames + 1, FramesUntil("quiet.png"));
    }

    /// <summary>
    /// "key" takes two frames, down and up, which is why the two Enters in a row show as separate
    /// presses. "keydown" and "keyup" take one each and can overlap, as Left and PadA do in the
    /// sixth frame. "enter" and "left" show that the case of a name doesn't matter.
    /// </summary>
    [Fact]
    public void KeyCommandsHoldAKeyOrAButtonAndAKeyGetsAFrameForItsRelease()
    {
        var s = new ScriptPlayer(["key enter", "key Enter", "keydown Left", "keydown PadA", "keyup left", "keyup PadA", "key F11"]);
        var seen = new List<string>();
        for (int frame = 0; frame < 10; frame++)
        {
            s.Advance();
            seen.Add((s.IsKeyDown(Key.Enter) ? "E" : "") + (s.IsKeyDown(Key.Left) ? "L" : "") + (s.IsPadDown(PadButton.A) ? "A" : "")
                + (s.IsKeyDown(Key.F11) ? "F" : ""));
        }
        Assert.Equal(new[] { "E", "", "E", "", "L", "LA", "A", "", "F", "" }, seen);
        Assert.True(s.Finished);
    }

    /// <summary>
    /// The constructor checks the whole script, so a bad line is refused before a frame plays. "7"
    /// is refused although Enum.Parse would take a number, and NaN and Infinity although
    /// double.Parse can read them. A wait outside 0 to 600 seconds is an error and isn't clamped.
    /// </summary>
    [Theory]
    [InlineData("key Hyper", "not a key name")]
    [InlineData("keydown 7", "not a key name")]
    [InlineData("keyup", "takes 1")]
    [InlineData("jump 1 2", "unknown command")]
    [InlineData("down 1", "takes 2")]
    [InlineData("wait soon", "not a number")]
    [InlineData("answer maybe", "positive or negative")]
    [InlineData("capture", "takes 1")]
    [InlineData("wait 99999999999", "wait takes 0 to 600 seconds")]
    [InlineData("wait -1", "wait takes 0 to 600 seconds")]
    [InlineData("wait NaN", "not a number")]
    [InlineData("click Infinity 3", "not a number")]
    public void ABadScriptLineIsRefusedWithItsLineNumber(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => new ScriptPlayer(["wait 1", line]));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The file is read while the analytics object is still open and without a flush, so each event
    /// must be on disk when LogEvent returns. The user set beforehand is repeated in both lines.
    /// </summary>
    [Fact]
    public void EachAnalyticsEventIsOneJsonLineWithTimeNameAndUser()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        var analytics = new JsonlAnalytics(path);
        analytics.SetUserId("mirvale_ios");
        analytics.LogEvent("GAME_OVER");
        analytics.LogEvent("OVER_REPLAY");

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "GAME_OVER", "OVER_REPLAY" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.All(events, e => Assert.Equal("mirvale_ios", e.GetProperty("user").GetString()));
        Assert.All(events, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
    }

    /// <summary>
    /// A known name with a text value is taken, and the address loses its trailing slash. The
    /// number given for LEADER_TABLE and the unknown NOPE change nothing and cost one warning each,
    /// which makes the 2.
    /// </summary>
    [Fact]
    public void SettingsFileOverridesKnownTextsOnly()
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"APP_ID\":\"com.example.game\",\"FIREBASE_URL\":\"https://db.example/\",\"LEADER_TABLE\":5,\"NOPE\":\"x\"}");

        VantorConfigs.Load(path);

        Assert.Equal("com.example.game", VantorConfigs.APP_ID);
        Assert.Equal("https://db.example", VantorConfigs.FIREBASE_URL);
        Assert.Equal("Leaderboard", VantorConfigs.LEADER_TABLE);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.example.game", VantorConfigs.StorePage(VantorConfigs.APP_ID));
        Assert.Equal(2, world.Log.Lines.Count(l => l.level == LogLevel.Warning));
    }

    /// <summary>What is no settings file at its name is said in one warning, and every default holds.</summary>
    [Theory]
    [InlineData("directory", "is a directory")]
    [InlineData("fifo", "not a plain file")]
    [InlineData("link-to-zero", "symbolic link")]
    public async Task WhatIsNoFileInPlaceOfSettingsIsOneWarning(string kind, string why)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(dir, "settings.json");
        HostileFiles.Plant(kind, path, dir);

        // Run on a worker with a deadline, because opening a FIFO that has no writer can block for
        // good, and the link to an endless device would never finish reading.
        await Task.Run(() => VantorConfigs.Load(path), TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        Assert.Equal("com.vantor.tilvora", VantorConfigs.APP_ID);
        var warning = Assert.Single(world.Log.Lines, l => l.level == LogLevel.Warning);
        Assert.Contains(why, warning.message);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// Text cut off in the middle is logged as an error, where a file of the wrong kind gives only
    /// a warning. Load itself does not throw, and the default APP_ID stays.
    /// </summary>
    [Fact]
    public void ABrokenSettingsFileKeepsTheDefaults()
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"APP_ID\":");

        VantorConfigs.Load(path);

        Assert.Equal("com.vantor.tilvora", VantorConfigs.APP_ID);
        Assert.Single(world.Log.Errors);
    }
}
