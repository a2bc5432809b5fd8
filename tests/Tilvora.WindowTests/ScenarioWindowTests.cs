using System.Globalization;
using System.Text.Json;
using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>
/// Every scenario under scenarios/ opens on the screen it promises, as `--open NAME --capture`
/// shows it: each has a check below, read from its capture, log and store.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScenarioWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    public static TheoryData<string> Scenarios => new(GameProgram.ScenarioNames);

    static bool Red((byte r, byte g, byte b, byte a) c) => c.r > 180 && c.g < 90 && c.b < 90;
    static bool Green((byte r, byte g, byte b, byte a) c) => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 50;
    static bool Whitish((byte r, byte g, byte b, byte a) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 220;
    static bool Ink((byte r, byte g, byte b, byte a) c) => c.r < 90 && c.g < 90 && c.b < 130 && c.b > c.r;
    static bool Gold((byte r, byte g, byte b, byte a) c) => c.r > 200 && c.g is > 130 and < 200 && c.b < 90;

    // A full-screen advertisement's "TEST AD" tag, gold at the top left.
    static double AdTag(Png p) => p.Share(24, 26, 156, 56, c => c.r > 220 && c.g > 170 && c.b < 120);

    /// <summary>Width in pixels of what <paramref name="test"/> picks out in a band of rows.</summary>
    static int DrawnWidth(Png p, int y0, int y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        int left = int.MaxValue, right = -1;
        for (int y = y0; y < y1; y++)
            for (int x = 70; x < 470; x++)
                if (test(p[x, y])) { left = Math.Min(left, x); right = Math.Max(right, x); }
        return right < 0 ? 0 : right - left + 1;
    }

    static int[] ScenarioBoard(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProgram.ScenariosRoot, name, "data", "prefs.json")));
        return doc.RootElement.GetProperty("savegame").GetString()!.Split(',')
            .Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The saved board of the scenario is the board drawn, cell for cell.</summary>
    static void ShowsItsBoard(string name, Png shot)
    {
        var board = ScenarioBoard(name);
        int empty = Array.IndexOf(board, Empty);
        var (ex, ey) = Pixel(empty / 10, empty % 10);
        Assert.Equal(Show(Filled(board)), Show(DrawnFilled(shot, shot[ex, ey])));
    }

    /// <summary>The score board, with the score's digits and the best's at their sizes: the best's as wide as the score's only when they are the same number.</summary>
    static void ShowsScoreBoard(GameRun run, Png shot, bool newBest)
    {
        Assert.True(shot.Share(80, 70, 460, 500, Whitish) > 0.6, "no score board card");
        int score = DrawnWidth(shot, 125, 195, Ink), best = DrawnWidth(shot, 232, 274, Gold);
        Assert.True(score > 0 && best > 0, $"score or best not drawn ({score}, {best} px)");
        // The best is drawn at 52 of the score's 96 points.
        double ratio = (double)score / best;
        Assert.True(newBest ? ratio > 1.5 : ratio < 1.4, $"score {score} px wide, best {best} px: new best should be {newBest}");
        Assert.Equal(newBest, run.Prefs()["bestscore"].GetInt32() == 430);
        Assert.Contains("\"GAME_OVER\"", string.Join('\n', run.AnalyticsLines));
    }

    static readonly Dictionary<string, Action<GameRun, Png>> Checks = new()
    {
        ["home-best-player"] = (run, shot) =>
        {
            Assert.True(shot.Share(190, 400, 350, 426, Green) > 0.7, "no green PLAY: not the home screen");
            // The champion's flag (Viet Nam, red) beside the name comes only with the database's answer.
            Assert.True(shot.Share(430, 290, 464, 310, Red) > 0.6, "no best player's flag on the card");
        },
        ["saved-game"] = (run, shot) =>
        {
            ShowsItsBoard("saved-game", shot);
            Assert.Equal(380, run.Prefs()["currentScore"].GetInt32());
        },
        ["last-move"] = (run, shot) => ShowsItsBoard("last-move", shot),
        ["scoreboard"] = (run, shot) => ShowsScoreBoard(run, shot, newBest: false),
        ["scoreboard-new-best"] = (run, shot) => ShowsScoreBoard(run, shot, newBest: true),
        ["leaderboard-60"] = (run, shot) =>
        {
            // The first row's flag is the best of the sixty's (Viet Nam).
            Assert.True(shot.Share(362, 320, 390, 338, Red) > 0.6, "no first ranking row with its flag");
            using var ranking = JsonDocument.Parse(run.Prefs()["listbest_user"].GetString()!);
            var scores = ranking.RootElement.GetProperty("Items").EnumerateArray().Select(e => e.GetProperty("Score").GetInt32()).ToList();
            Assert.Equal(GameFirebaseConfig.NUMBER_PLAYER, scores.Count);
            Assert.Equal(scores.OrderByDescending(s => s), scores);
            Assert.Equal(9860, scores[0]);
        },
        ["rewarded-video"] = (run, shot) =>
        {
            Assert.Contains("Test ad shown: rewarded video", run.LogLines);
            Assert.True(AdTag(shot) > 0.4, "no test video on screen");
        },
        ["interstitial"] = (run, shot) =>
        {
            Assert.Contains("Test ad shown: interstitial", run.LogLines);
            Assert.True(AdTag(shot) > 0.4, "no full-screen advertisement on screen");
            Assert.Contains("\"GAME_OVER\"", string.Join('\n', run.AnalyticsLines));
        },
    };

    [WindowTheory]
    [MemberData(nameof(Scenarios))]
    public void EachScenarioOpensOnItsScreen(string name)
    {
        Assert.True(Checks.TryGetValue(name, out var check), $"scenario {name} has no check here of what it shows");
        var run = program.Open(name, "capture shot.png\nquit\n");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        Assert.Contains(run.LogLines, l => l.StartsWith("Scenario " + name + " ", StringComparison.Ordinal));
        check!(run, Png.Read(run.Captures[0]));
    }

    /// <summary>Opened with no script, the scenario hands over to the player instead of ending with its steps.</summary>
    [WindowFact]
    public void AScenarioWithoutAScriptStaysOpenForThePlayer()
    {
        var data = GameProgram.NewTempDir("data");
        var work = GameProgram.NewTempDir("work");
        var exited = Assert.Throws<TimeoutException>(() => program.Start(["--open", "last-move", "--data-dir", data], work, data, ownSettings: false, timeout: TimeSpan.FromSeconds(8)));
        Assert.Contains("Scenario last-move ", exited.Message);
    }
}
