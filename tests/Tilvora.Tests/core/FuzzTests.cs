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
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-fuzz-" + Guid.NewGuid().ToString("N")[..8]);

    public FuzzTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AnySavedBoardTextLoadsAsPieceTypesOrEmptyCells()
    {
        var board = new int[10, 10];
        FuzzInputs.BoardText.Sample(text =>
        {
            GameManager.TextToBoard(text, board);
            foreach (int v in board) Assert.InRange(v, -1, Config.TYPE_BLOCK_3_1_NGANG);
            // What the game writes reads back as written.
            var again = new int[10, 10];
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
            GameManager.FindFullLines(d.BoardCopy(), rows, cols);
            Assert.Empty(rows);
            Assert.Empty(cols);
            bool over = d.Hud.gameOver!.activeSelf;
            Assert.True(over || d.Game.listBlockQueue.Any(b => !d.Game.checkInvalid(b)), "continued into a game that waits forever");
            if (!over) Assert.Equal(GameManager.BoardToText(d.Game.boardData), DataManager.GetGame());
        }, iter: FuzzInputs.Iter(150), threads: 1);
    }

    [Fact]
    public void AnyPreferenceFileLoadsOrIsMovedAsideAndTheStoreWorksAfter()
    {
        int n = 0;
        FuzzInputs.FileBytes.Sample(bytes =>
        {
            var world = TestWorld.Reset();
            var sub = Path.Combine(dir, "p" + n++);
            Directory.CreateDirectory(sub);
            var path = Path.Combine(sub, "prefs.json");
            File.WriteAllBytes(path, bytes);

            using (var store = new FilePreferenceStore(path))
            {
                bool movedAside = Directory.GetFiles(sub, "prefs.json.unreadable-*").Length == 1;
                Assert.Equal(movedAside, !File.Exists(path));
                Assert.Equal(movedAside, world.Log.Errors.Any(e => e.Contains("could not be read")));
                string board = store.GetString("savegame", "none");
                int best = store.GetInt("bestscore", -5);
                store.SetInt("coin", 31);
                store.Save();
                Assert.DoesNotContain(world.Log.Errors, e => e.Contains("could not be saved"));

                using var again = new FilePreferenceStore(path);
                Assert.Equal((board, best, 31), (again.GetString("savegame", "none"), again.GetInt("bestscore", -5), again.GetInt("coin")));
            }
            Directory.Delete(sub, true);
        }, iter: FuzzInputs.Iter(300), threads: 1);
    }

    [Fact]
    public void AnySettingsFileKeepsEverySettingReadable()
    {
        var settings = typeof(VantorConfigs).GetProperties(BindingFlags.Public | BindingFlags.Static);
        var path = Path.Combine(dir, "settings.json");
        FuzzInputs.FileBytes.Sample(bytes =>
        {
            TestWorld.Reset();
            File.WriteAllBytes(path, bytes);
            VantorConfigs.Load(path);
            foreach (var p in settings) Assert.NotNull(p.GetValue(null));
            Assert.InRange(VantorConfigs.HTTP_TIMEOUT_SECONDS, 1, 300);
        }, iter: FuzzInputs.Iter(500), threads: 1);
    }

    [Fact]
    public void AnyRemoteConfigurationAppliesOrFallsBackToTheDefaults()
    {
        TestWorld.Reset();
        var exec = VantorExecute.Instance;
        FuzzInputs.Json.Sample(text =>
        {
            exec.ProcessData(1, text);
            Assert.DoesNotContain(null, exec.listApp);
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
        var entries = LeaderAnswer.Read("{\"a\":{\"FbId\":\"1\",\"UserName\":\"\\ud800\",\"Score\":5},\"b\":{\"FbId\":\"2\",\"UserName\":\"Bo\",\"Score\":7}}");
        var only = Assert.Single(entries!);
        Assert.Equal(("2", "Bo", 7), (only.FbId, only.UserName, only.Score));
    }

    [Fact]
    public void AnyLeaderboardAnswerOrStoredCopyReadsAsEntriesOrNone()
    {
        TestWorld.Reset();
        FuzzInputs.Json.Sample(text =>
        {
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
            var one = LeaderConfig.FromJson(text);
            if (one != null) Assert.True(one.UserName != null && one.FbId != null && one.CountryCode != null);
            Assert.NotNull(JsonHelper.FromJson<LeaderConfig>(text));
        }, iter: FuzzInputs.Iter(1000), threads: 1);
    }
}
