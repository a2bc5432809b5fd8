/*
 * Feeds generated input to the code that reads saved boards, files, server answers and the
 * embedded database, and checks what must hold for any input. Most tests draw texts or bytes from
 * FuzzInputs, load them through the game's own reader, and often write and reopen to see that the
 * data lasts. Many samples reset the static world or change static platform settings, so each
 * Sample call runs on one thread. Tests that write files use a folder made in the constructor and
 * deleted in Dispose, and most number a path for each sample so that leftovers of one cannot
 * affect the next.
 */
using System.Reflection;
using CsCheck;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Property runs over outside input: saved boards, preference files, settings files, the remote
/// configuration document and leaderboard answers. Each input loads or falls back, and nothing
/// throws. Bounded here; TILVORA_FUZZ=N runs N times as many (the README's long run).
/// </summary>
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own folder; the random part of
    /// the name keeps runs side by side apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-fuzz-" + Guid.NewGuid().ToString("N")[..8]);

    public FuzzTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException from the clean-up is dropped.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AnySavedBoardTextLoadsAsPieceTypesOrEmptyCells()
    {
        // One array takes all the samples in turn, so it can still hold the previous board when
        // TextToBoard is called.
        var board = new int[10, 10];
        FuzzInputs.BoardText.Sample(text =>
        {
            GameManager.TextToBoard(text, board);
            foreach (int v in board) Assert.InRange(v, -1, Config.TYPE_BLOCK_3_1_NGANG);
            // What the game writes reads back as written.
            var again = new int[10, 10];
            // The fresh array starts as all zeros, and 0 is a piece type, so an empty cell (-1)
            // that was not read back would show up as a difference.
            GameManager.TextToBoard(GameManager.BoardToText(board), again);
            Assert.Equal(board, again);
        }, iter: FuzzInputs.Iter(2000), threads: 1);
    }

    [Fact]
    public void ContinuingAnySavedBoardGivesAPlayableLegalGame()
    {
        Gen.Select(FuzzInputs.BoardText, Gen.Int[0, int.MaxValue], Gen.Int).Sample(t =>
        {
            var (text, score, seed) = t;
            if (text.Length == 0) text = "x";   // an empty text is no saved game
            // The store is filled by this callback as part of Start, so the saved game is there
            // before Continue is pressed. The best equals the current score, which keeps the pair
            // consistent.
            var d = GameSceneDriver.Start(seed, p =>
            {
                p.SetString(DataManager.KEY_GAME, text);
                p.SetInt(DataManager.KEY_CURRENT_SCORE, score);
                p.SetInt(DataManager.KEY_BEST, score);
            });
            d.Hud.OnContinueWelcomeButton();
            d.Wait(0.55f);
            Assert.Empty(d.World.Log.Errors);
            var rows = new List<int>();
            var cols = new List<int>();
            // BoardText can give a hundred sevens, a board where all ten rows and ten columns are
            // full. Continuing must not leave such lines standing.
            GameManager.FindFullLines(d.BoardCopy(), rows, cols);
            Assert.Empty(rows);
            Assert.Empty(cols);
            bool over = d.Hud.gameOver!.activeSelf;
            // Either the game-over panel is open or at least one queued piece can be placed;
            // anything else would leave the player with no move and no end.
            Assert.True(over || d.Game.listBlockQueue.Any(b => !d.Game.checkInvalid(b)), "continued into a game that waits forever");
            // A game that goes on must have its present board in the store, including any change
            // made to the loaded one. After game over the stored board is not compared.
            if (!over) Assert.Equal(GameManager.BoardToText(d.Game.boardData), DataManager.GetGame());
        }, iter: FuzzInputs.Iter(150), threads: 1);
    }

    [Fact]
    public void AnyPreferenceFileLoadsOrIsMovedAsideAndTheStoreWorksAfter()
    {
        int n = 0;
        FuzzInputs.FileBytes.Sample(bytes =>
        {
            // Reset comes before the store is opened, so the log checked below holds this sample's
            // errors and not an earlier one's.
            var world = TestWorld.Reset();
            var sub = Path.Combine(dir, "p" + n++);
            Directory.CreateDirectory(sub);
            var path = Path.Combine(sub, "prefs.json");
            File.WriteAllBytes(path, bytes);

            using (var store = new FilePreferenceStore(path))
            {
                // Three signs must agree: one file moved aside, nothing left at the old path, and
                // an error in the log. A file dropped silently, or reported but left in place,
                // fails.
                bool movedAside = Directory.GetFiles(sub, "prefs.json.unreadable-*").Length == 1;
                Assert.Equal(movedAside, !File.Exists(path));
                Assert.Equal(movedAside, world.Log.Errors.Any(e => e.Contains("could not be read")));
                // Whatever the damaged file yields is accepted here, the defaults included; what
                // matters is that the reopened store gives the same values.
                string board = store.GetString("savegame", "none");
                int best = store.GetInt("bestscore", -5);
                store.SetInt("coin", 31);
                store.Save();
                Assert.DoesNotContain(world.Log.Errors, e => e.Contains("could not be saved"));

                // The first store is still open at this point, so the second one sees what Save
                // wrote and not something written on Dispose.
                using var again = new FilePreferenceStore(path);
                Assert.Equal((board, best, 31), (again.GetString("savegame", "none"), again.GetInt("bestscore", -5), again.GetInt("coin")));
                // A value the game could not read is still in the file, of the same kind, after the save.
                if (!movedAside) Assert.Equal(Kinds(bytes, "coin"), Kinds(File.ReadAllBytes(path), "coin"));
            }
            Directory.Delete(sub, true);
        }, iter: FuzzInputs.Iter(300), threads: 1);
    }

    /// <summary>Each top-level member's kind (the last one of a repeated name), all but <paramref name="except"/>.</summary>
    static string Kinds(byte[] file, string except)
    {
        // JsonDocument does not accept a byte-order mark in a byte buffer, and FileBytes puts one
        // in front of some samples, so it is skipped.
        ReadOnlyMemory<byte> bytes = file;
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        using var doc = System.Text.Json.JsonDocument.Parse(bytes);
        // Sorted names make the result independent of member order:
        // {"sound":1,"coin":2,"FbId":"x"} without coin gives "FbId:String sound:Number".
        var kinds = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in doc.RootElement.EnumerateObject())
            if (m.Name != except) kinds[m.Name] = m.Value.ValueKind.ToString();
        return string.Join(" ", kinds.Select(k => k.Key + ":" + k.Value));
    }

    /// <summary>A profiles file cut anywhere keeps every profile written whole before the cut, and the next login loses none.</summary>
    [Fact]
    public void AProfilesFileCutAnywhereKeepsEveryProfileBeforeTheCut()
    {
        var profiles = Enumerable.Range(0, 5).Select(i => $$"""{"id":"local-{{i}}","name":"Player {{i}}"}""").ToArray();
        string text = """{"current":"local-0","profiles":[""" + string.Join(",", profiles) + "]}";
        int n = 0;
        // The range includes text.Length, so the undamaged file is tried as well as the empty one.
        Gen.Int[0, text.Length].Sample(cut =>
        {
            var world = TestWorld.Reset();
            var sub = Path.Combine(dir, "profiles" + n++);
            Directory.CreateDirectory(sub);
            File.WriteAllText(Path.Combine(sub, LocalProfileNetwork.FileName), text[..cut]);
            // end is the offset just past a profile's closing brace, so the profile is whole in
            // the file exactly when end is not beyond the cut.
            var whole = profiles.Select((p, i) => (id: "local-" + i, end: text.IndexOf(p, StringComparison.Ordinal) + p.Length))
                .Where(p => p.end <= cut).Select(p => p.id).ToList();

            var network = new LocalProfileNetwork(sub);
            // Logging in under a new name makes the network write its file; the second network
            // then shows what reached the disk.
            Assert.True(network.LogIn("Someone new").LoggedIn);
            var again = new LocalProfileNetwork(sub);
            // An unknown name can log in too, as the one above did, so success alone proves
            // nothing. Player 3 must come back as local-3.
            foreach (var id in whole) Assert.True(again.LogIn("Player " + id["local-".Length..]).LoggedIn && again.AccessTokenUserId == id, "lost " + id + " cut at " + cut);
            // Any cut before the end loses at least the last brace and so makes the JSON invalid;
            // the whole file must stay where it is.
            Assert.Equal(cut < text.Length, Directory.GetFiles(sub, LocalProfileNetwork.FileName + ".unreadable-*").Length == 1);
            Directory.Delete(sub, true);
        }, iter: FuzzInputs.Iter(150), threads: 1);
    }

    /// <summary>
    /// A cloud-accounts file with junk members of any JSON among two profiles' accounts, cut
    /// anywhere: every account written whole before the cut is kept (on disk too), nothing throws,
    /// and a file that held anything else is moved aside once.
    /// </summary>
    [Fact]
    public void ACloudAccountsFileWithAnyDamageKeepsEveryWholeAccount()
    {
        int n = 0;
        Gen.Select(ValidJson.Array[0, 3], Gen.Int[0, 1000], Gen.Bool).Sample(t =>
        {
            var (junk, cutAt, cut) = t;
            TestWorld.Reset();
            var sub = Path.Combine(dir, "tokens" + n++);
            Directory.CreateDirectory(sub);
            var members = new List<(string text, string? key)>
            {
                ("\"uidAnn000000000000000001\":\"R-ann\"", "uidAnn000000000000000001"),
                ("\"uidBob000000000000000002\":\"R-bob\"", "uidBob000000000000000002"),
            };
            // With at most three junk members the index equals i (0 % 3, 1 % 4, 2 % 5), so the
            // junk stands in front of both accounts and the reader has to get past it.
            for (int i = 0; i < junk.Length; i++) members.Insert(i % (members.Count + 1), ("\"junk" + i + "\":" + junk[i], null));
            string text = "{" + string.Join(",", members.Select(m => m.text)) + "}";
            // The remainder lies between 0 and text.Length, so a cut can leave nothing, a part or
            // the whole text.
            int end = cut ? cutAt % (text.Length + 1) : text.Length;
            File.WriteAllText(Path.Combine(sub, CloudTokenStore.FileName), text[..end]);
            var whole = new List<string>();
            // at starts behind the opening brace. Adding a member's length puts it just past that
            // member, where it is compared with the cut, and the extra step then skips the comma.
            int at = 1;
            foreach (var (member, key) in members)
            {
                at += member.Length;
                if (key != null && at <= end) whole.Add(key);
                at++;
            }

            var store = new CloudTokenStore(sub);
            foreach (var key in whole) Assert.NotNull(store.Get(key));
            // Put makes the store write its file, so the second store shows whether the rescued
            // accounts were written along with the new one.
            store.Put("uidNew000000000000000003", "R-new");
            var again = new CloudTokenStore(sub);
            foreach (var key in whole.Append("uidNew000000000000000003")) Assert.True(again.Get(key) != null, "lost " + key + " from " + text[..end]);
            Assert.True(Directory.GetFiles(sub, CloudTokenStore.FileName + ".unreadable-*").Length <= 1);
            Directory.Delete(sub, true);
        }, iter: FuzzInputs.Iter(200), threads: 1);
    }

    // The fuzz texts that are JSON (some are not, on purpose): damage of that kind is the cut's to test.
    static readonly Gen<string> ValidJson = FuzzInputs.Json.Where(text =>
    {
        // FuzzInputs.Json nests arrays up to 200 deep, beyond JsonDocument's default limit of 64;
        // without the higher limit those valid texts would be filtered out.
        try { using var _ = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { MaxDepth = 1000 }); return true; }
        catch (System.Text.Json.JsonException) { return false; }
    });

    /// <summary>Any value, nested to any depth, under a key the game does not know costs the known keys nothing.</summary>
    [Fact]
    public void AnUnknownValueOfAnyShapeAndDepthKeepsTheBestAndTheCoins()
    {
        int n = 0;
        // Wraps a valid value in 1 to 4000 arrays or objects. Two levels of objects around 5 give
        // {"a":{"a":5}}.
        var deep = Gen.Select(Gen.Int[1, 4000], Gen.Bool, ValidJson).Select(t =>
            string.Concat(Enumerable.Repeat(t.Item2 ? "[" : "{\"a\":", t.Item1)) + t.Item3 + new string(t.Item2 ? ']' : '}', t.Item1));
        Gen.Frequency((1, ValidJson), (1, deep)).Sample(value =>
        {
            TestWorld.Reset();
            string path = Path.Combine(dir, "prefs" + n++ + ".json");
            // The unknown member stands between the two known ones, so the coins can be reached
            // only by getting past the whole value.
            File.WriteAllText(path, "{\"bestscore\":1590,\"x\":" + value + ",\"coin\":420}");
            var store = new FilePreferenceStore(path);
            Assert.Equal((1590, 420), (store.GetInt("bestscore"), store.GetInt("coin")));
            store.SetInt("coin", 440);
            store.Save();
            // The store is closed before the file is opened again, so the second read rests on the
            // file alone.
            store.Dispose();
            using var again = new FilePreferenceStore(path);
            Assert.Equal((1590, 440), (again.GetInt("bestscore"), again.GetInt("coin")));
            File.Delete(path);
        }, iter: FuzzInputs.Iter(150), threads: 1);
    }

    /// <summary>Any database seed a scenario folder brings loads as an object of nodes or is one refusal, never another failure.</summary>
    [Fact]
    public void AnyScenarioDatabaseSeedLoadsOrIsRefused()
    {
        int n = 0;
        FuzzInputs.FileBytes.Sample(bytes =>
        {
            string folder = Path.Combine(dir, "scenario" + n++);
            Directory.CreateDirectory(folder);
            // The scenario document itself is valid and has no steps, which leaves the database
            // seed as the one part that varies.
            File.WriteAllText(Path.Combine(folder, Tilvora.Scenario.FileName), "{\"steps\": []}");
            File.WriteAllBytes(Path.Combine(folder, Tilvora.Scenario.DatabaseSeed), bytes);
            // An ArgumentException, or a type derived from it, counts as the refusal. Any other
            // exception escapes and fails the sample.
            try { Assert.NotNull(Tilvora.Scenario.Load(folder).DatabaseNodes); }
            catch (ArgumentException) { }
            Directory.Delete(folder, true);
        }, iter: FuzzInputs.Iter(200), threads: 1);
    }

    /// <summary>
    /// Damage anywhere in a database file: the game's database opens it or moves it aside, and
    /// either way serves reads and writes; nothing answers "malformed" start after start.
    /// </summary>
    [Fact]
    public void ADatabaseFileDamagedAnywhereOpensOrIsMovedAsideAndServes()
    {
        string template = Path.Combine(dir, "template.sqlite");
        // The block closes the database before its bytes are read as the template; each sample
        // then damages its own copy.
        using (var db = new Tilvora.Database.EmbeddedDatabase(template, "Leaderboard"))
        {
            var board = string.Join(",", Enumerable.Range(0, 300).Select(i => $$"""
                "p{{i}}":{"CountryCode":"US","FbId":"p{{i}}","Score":{{i * 10}},"UserName":"Player {{i}}"}
                """));
            Assert.Equal(200, db.Handle("PUT", "/Leaderboard.json", "", System.Text.Encoding.UTF8.GetBytes("{" + board + "}")).Status);
        }
        byte[] good = File.ReadAllBytes(template);
        // The data path and the HTTP handler are static, so the finally block puts the path back
        // and the offline handler in place even when an assertion fails.
        string savedPath = Tilvora.Platform.Platform.PersistentDataPath;
        int n = 0;
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Int[1, 4096], Gen.Byte).Sample(t =>
        {
            var (offset, length, value) = t;
            var world = TestWorld.Reset();
            var sub = Path.Combine(dir, "db" + n++);
            Directory.CreateDirectory(sub);
            var bytes = (byte[])good.Clone();
            // The damaged stretch is clipped at the end of the file: an offset on the last byte
            // changes one byte, whatever length was drawn.
            Array.Fill(bytes, value, offset, Math.Min(length, bytes.Length - offset));
            File.WriteAllBytes(Path.Combine(sub, GameBoot.DatabaseFile), bytes);
            Tilvora.Platform.Platform.PersistentDataPath = sub;
            try
            {
                // From here the requests go through WebRequest, as the game's would, and not
                // straight to the database object.
                GameBoot.ConnectOnline();
                string at = $" after {length} bytes of {value} at {offset}";
                var put = Tilvora.Platform.IO.WebRequest.Put(Tilvora.Database.EmbeddedDatabaseHandler.BaseUrl + "/Leaderboard/fuzz.json",
                    System.Text.Encoding.UTF8.GetBytes("""{"CountryCode":"US","FbId":"fuzz","Score":10,"UserName":"F"}""")).Wait();
                Assert.True(put.Succeeded, put.StatusCode + " " + put.Error + at);
                // The ranking query only has to succeed, because the old entries may be gone with
                // a file moved aside. The query after it must find the entry just written.
                var top = Tilvora.Platform.IO.WebRequest.Get(Tilvora.Database.EmbeddedDatabaseHandler.BaseUrl + "/Leaderboard.json?orderBy=%22Score%22&limitToLast=5").Wait();
                Assert.True(top.Succeeded, top.StatusCode + " " + top.Error + at);
                var own = Tilvora.Platform.IO.WebRequest.Get(Tilvora.Database.EmbeddedDatabaseHandler.BaseUrl + "/Leaderboard.json?orderBy=%22FbId%22&equalTo=%22fuzz%22").Wait();
                Assert.True(own.Succeeded && own.Text.Contains("\"fuzz\"", StringComparison.Ordinal), own.StatusCode + " " + own.Text + at);
            }
            finally
            {
                (Tilvora.Platform.Platform.Http as IDisposable)?.Dispose();
                Tilvora.Platform.Platform.Http = new OfflineHttpHandler();
                Tilvora.Platform.Platform.PersistentDataPath = savedPath;
                // Pooled SQLite connections can keep the file open after they are closed, and the
                // folder could then not be deleted on Windows.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
            Directory.Delete(sub, true);
        }, iter: FuzzInputs.Iter(60), threads: 1);
    }

    static readonly string[] RuleKeys = ["Leaderboard", ".indexOn", "$id", "$any", ".read", ".write", "Score", "FbId", "Config", ".value"];

    /// <summary>
    /// Builds nested rule objects and stops at depth 0 with a plain value. Names are drawn
    /// independently, so an object may repeat one or put it where it has no meaning.
    /// </summary>
    static Gen<string> Rule(int depth) => depth <= 0
        ? Gen.OneOf(Gen.Const("true"), Gen.Const("\"Score\""), Gen.Const("[\"FbId\"]"), Gen.Const("[\"Score\",5,null]"), Gen.Const("3"), Gen.Const("{}"))
        : Gen.Frequency(
            (1, Rule(0)),
            (3, Gen.Select(Gen.Int[0, RuleKeys.Length - 1].Select(i => RuleKeys[i]), Rule(depth - 1)).Array[0, 4]
                .Select(ms => "{" + string.Join(",", ms.Select(m => "\"" + m.Item1 + "\":" + m.Item2)) + "}")));

    /// <summary>
    /// Any rules an operator may have put, under any leaderboard node: the interface takes them or
    /// refuses them with 400, and at the next open the game's ranking and own-entry queries run.
    /// </summary>
    [Fact]
    public void AnyRulesAnOperatorPutsLeaveTheGamesQueriesIndexedAtTheNextOpen()
    {
        int n = 0;
        // Four samples in five have the outer "rules" member; the rest are any JSON, to reach the
        // refusal as well.
        Gen.Select(Gen.Frequency((4, Rule(4).Select(r => "{\"rules\":" + r + "}")), (1, FuzzInputs.Json)),
            Gen.OneOf(Gen.Const("Leaderboard"), Gen.Const("Weekly/Top"), Gen.Const("Score"))).Sample(t =>
        {
            var (rules, table) = t;
            string file = Path.Combine(dir, "rules" + n++ + ".sqlite");
            using (var db = new Tilvora.Database.EmbeddedDatabase(file, "Leaderboard", checkIntegrity: false))
            {
                int status = db.Handle("PUT", "/.settings/rules.json", "", System.Text.Encoding.UTF8.GetBytes(rules)).Status;
                Assert.True(status is 200 or 400, status + " for " + rules);
            }
            // The second open may name another node than the first, so the stored rules may say
            // nothing about the node that is queried.
            using (var db = new Tilvora.Database.EmbeddedDatabase(file, table, checkIntegrity: false))
            {
                db.Handle("PUT", "/" + table + "/p.json", "", System.Text.Encoding.UTF8.GetBytes("{\"FbId\":\"p\",\"Score\":5}"));
                // These are the ranking and the own-entry query, with %22 as the escaped quotation
                // mark. Both must return the entry p written just before, whatever rules were
                // stored.
                foreach (var query in new[] { "orderBy=%22Score%22&limitToLast=5", "orderBy=%22FbId%22&equalTo=%22p%22" })
                {
                    var answer = db.Handle("GET", "/" + table + ".json", query, null);
                    Assert.True(answer.Status == 200 && answer.Body.Contains("\"p\"", StringComparison.Ordinal),
                        answer.Status + " " + answer.Body + " for " + query + " on " + table + " after the rules " + rules);
                }
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(file);
        }, iter: FuzzInputs.Iter(300), threads: 1);
    }

    [Fact]
    public void AnySettingsFileKeepsEverySettingReadable()
    {
        // Reflection picks up the public static properties, so a setting added later is checked
        // without a change here.
        var settings = typeof(VantorConfigs).GetProperties(BindingFlags.Public | BindingFlags.Static);
        var path = Path.Combine(dir, "settings.json");
        FuzzInputs.FileBytes.Sample(bytes =>
        {
            TestWorld.Reset();
            File.WriteAllBytes(path, bytes);
            VantorConfigs.Load(path);
            foreach (var p in settings) Assert.NotNull(p.GetValue(null));
            // The generator uses this setting's name as a key with values such as -2 or
            // 99999999999, and the result must still lie between 1 and 300.
            Assert.InRange(VantorConfigs.HTTP_TIMEOUT_SECONDS, 1, 300);
        }, iter: FuzzInputs.Iter(500), threads: 1);
    }

    [Fact]
    public void AnyRemoteConfigurationAppliesOrFallsBackToTheDefaults()
    {
        TestWorld.Reset();
        // The same instance takes every sample, so a text without a usable configuration must
        // bring the defaults back and not leave the values of the one before.
        var exec = VantorExecute.Instance;
        FuzzInputs.Json.Sample(text =>
        {
            exec.ProcessData(1, text);
            Assert.DoesNotContain(null, exec.listApp);
            // The expected values come from parsing the same text separately; a null result or a
            // missing MoreGame list is what selects the defaults.
            var config = JsonUtils.ParserDataFromJsonString<ConfigGame>(text);
            if (config?.MoreGame == null)
            {
                Assert.Equal((VantorConfigs.ADMOB_ADS, VantorConfigs.VIDEO_ADS, VantorConfigs.TIME_ADS),
                    (exec.Admob_Ads, exec.Video_Ads, exec.Time_Ads));
            }
            else Assert.Equal((config.Admob_Ads, config.Time_Ads), (exec.Admob_Ads, exec.Time_Ads));
        }, iter: FuzzInputs.Iter(500), threads: 1);
    }

    [Fact]
    public void ALoneSurrogateInOneAnsweredEntryLeavesOutThatEntryOnly()
    {
        var entries = LeaderAnswer.Read("{\"1\":{\"FbId\":\"1\",\"UserName\":\"\\ud800\",\"Score\":5},\"2\":{\"FbId\":\"2\",\"UserName\":\"Bo\",\"Score\":7}}");
        var only = Assert.Single(entries!);
        Assert.Equal(("2", "Bo", 7), (only.FbId, only.UserName, only.Score));
    }

    [Fact]
    public void AnyLeaderboardAnswerOrStoredCopyReadsAsEntriesOrNone()
    {
        TestWorld.Reset();
        FuzzInputs.Json.Sample(text =>
        {
            // Null is an accepted result for text that holds no entries; the rules below apply
            // once a list comes back.
            var entries = LeaderAnswer.Read(text);
            if (entries != null)
            {
                foreach (var e in entries)
                {
                    Assert.NotNull(e);
                    Assert.NotNull(e.UserName);
                    Assert.NotNull(e.FbId);
                    Assert.NotNull(e.CountryCode);
                    Assert.True(e.UserName.Length <= LeaderAnswer.MaxNameLength, e.UserName);
                }
            }
            // The same text is also read as a single stored entry, which may be null but may not
            // come back with one of its three texts missing.
            var one = LeaderConfig.FromJson(text);
            if (one != null) Assert.True(one.UserName != null && one.FbId != null && one.CountryCode != null);
            Assert.NotNull(JsonHelper.FromJson<LeaderConfig>(text));
        }, iter: FuzzInputs.Iter(1000), threads: 1);
    }

    [Fact]
    public void AnyGraphAnswerReadsAsMembersOrAnErrorWithEveryTextValid()
    {
        FuzzInputs.FileBytes.Sample(bytes =>
        {
            var r = DeviceLoginNetwork.ReadAnswer(bytes);
            // The loop below reads ResultDictionary for errors too, so it has to exist in either
            // case. Its round trip through UTF-8 exposes a lone surrogate, which would come back
            // as the replacement character U+FFFD.
            Assert.True(r.Error != null || r.ResultDictionary != null);
            // Every text read is valid UTF-16: it can be shown, stored and sent on.
            foreach (var text in r.ResultDictionary.Values.OfType<string>().Append(r.Error ?? ""))
                Assert.Equal(text, System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text)));
        }, iter: FuzzInputs.Iter(1000), threads: 1);
    }
}
