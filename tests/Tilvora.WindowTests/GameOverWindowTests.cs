using System.Text.Json;
using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>
/// A continued game whose last fitting piece is laid: the game-over sign and score board, what is
/// saved and reported, PLAY AGAIN, and the confirmation before a rewarded video.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameOverWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // Every fifth diagonal left open: with seed 3 only the single cell dealt to the left slot fits anywhere.
    static readonly int[] NearlyFull = Make((cx, cy) => (cx + cy) % 5 == 0 ? Empty : (3 * cx + cy) % 21);

    const string LayLastPiece = ContinueSavedGame + "capture board.png\n" + LayDotFromSlot0On50 + "\n";

    GameRun Play(string afterLastPiece)
    {
        var data = GameProgram.DataDirWithSavedGame(NearlyFull, best: 500, current: 420);
        var run = program.Run(LayLastPiece + afterLastPiece + "quit\n", data, 3);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        Assert.True(Dealt(run).FirstOrDefault() == (0, 1), "seed 3 no longer deals a single cell to the left slot:\n" + run.Log);
        return run;
    }

    static List<(string evt, string user)> Events(GameRun run) => run.AnalyticsLines.Select(l =>
    {
        using var doc = JsonDocument.Parse(l);
        return (doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("user").GetString()!);
    }).ToList();

    /// <summary>Share of sampled pixels in a rectangle that satisfy <paramref name="test"/>.</summary>
    static double Share(Png shot, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3) { all++; if (test(shot[x, y])) hit++; }
        return (double)hit / all;
    }

    static bool Reddish((byte r, byte g, byte b, byte a) c) => c.r > 200 && c.r - c.g > 60 && c.r - c.b > 40;
    static bool Whitish((byte r, byte g, byte b, byte a) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 220;

    // The sign's ribbon spans the middle band of the board; the score board's card most of the board.
    static double SignShare(Png p) => Share(p, 100, 440, 440, 500, Reddish);
    static double CardShare(Png p) => Share(p, 80, 250, 460, 680, Whitish);

    /// <summary>
    /// With no move left the sign slides over the board, then the score board replaces it;
    /// PLAY AGAIN reports the replay and opens an empty board with nothing saved.
    /// </summary>
    [WindowFact]
    public void NoMoveLeftShowsSignThenScoreBoardAndPlayAgainStartsClean()
    {
        var run = Play("wait 1\ncapture sign.png\nwait 1.5\ncapture scoreboard.png\nclick 270 551\nwait 1\ncapture replay.png\n");
        var board = Png.Read(run.Captures[0]);
        var sign = Png.Read(run.Captures[1]);
        var scoreBoard = Png.Read(run.Captures[2]);
        var replay = Png.Read(run.Captures[3]);

        var emptySlot = board[Pixel(0, 0).x, Pixel(0, 0).y];
        Assert.Equal(Show(Filled(NearlyFull)), Show(DrawnFilled(board, emptySlot)));
        Assert.True(SignShare(board) < 0.3, $"the middle band is red before the game ended ({SignShare(board):P0})");
        Assert.True(SignShare(sign) > 0.6, $"no sign across the board a second after the last move ({SignShare(sign):P0} red)");
        Assert.True(CardShare(scoreBoard) > 0.6, $"no score board after 2.5 s ({CardShare(scoreBoard):P0} white)");
        Assert.True(SignShare(scoreBoard) < 0.1, $"the sign is still over the score board ({SignShare(scoreBoard):P0} red)");
        Assert.Equal("{}", Show(DrawnFilled(replay, emptySlot)));

        Assert.Equal("", run.Prefs()["savegame"].GetString());
        Assert.Equal(0, run.Prefs()["currentScore"].GetInt32());
        Assert.Equal([("GAME_OVER", "mirvale_ios"), ("OVER_REPLAY", "mirvale_ios")], Events(run));
    }

    /// <summary>
    /// The reward button asks before playing the video and plays it only on yes; either way the
    /// finished game stays finished: nothing left to continue, score reset, best kept, game over reported once.
    /// </summary>
    [WindowTheory]
    [InlineData("positive", true)]
    [InlineData("negative", false)]
    public void RewardVideoPlaysOnlyWhenConfirmed(string answer, bool videoShown)
    {
        var run = Play($"wait 2.5\nclick 423 649\nanswer {answer}\nwait 0.5\ncapture answered.png\n");

        const string Ask = "Dialog: Tilvora | Do you really want to watch video to been reward 20 diamonds?";
        Assert.Single(run.LogLines, l => l == Ask);
        Assert.Equal(videoShown, run.LogLines.Contains("ShowVideoReward"));
        Assert.True(run.Log.IndexOf(Ask, StringComparison.Ordinal) < (videoShown ? run.Log.IndexOf("ShowVideoReward", StringComparison.Ordinal) : int.MaxValue),
            "the video started before the player was asked");
        Assert.True(CardShare(Png.Read(run.Captures[1])) > 0.6, "the score board went away after the answer");

        var prefs = run.Prefs();
        Assert.Equal("", prefs["savegame"].GetString());
        Assert.Equal(0, prefs["currentScore"].GetInt32());
        Assert.Equal(500, prefs["bestscore"].GetInt32());
        Assert.Equal([("GAME_OVER", "mirvale_ios")], Events(run));
    }

    /// <summary>The score board's home button opens the home screen at once; its play starts a new, empty game.</summary>
    [WindowFact]
    public void HomeFromTheScoreBoardOpensTheHomeScreenAndTheNextGameIsNew()
    {
        var run = Play("wait 2.5\nclick 117 649\nwait 0.8\ncapture home.png\nclick 236 538\nwait 0.6\ncapture next.png\n");
        var board = Png.Read(run.Captures[0]);
        var home = Png.Read(run.Captures[1]);
        var next = Png.Read(run.Captures[2]);
        Assert.True(Share(home, 140, 520, 330, 556, c => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 50) > 0.7, "no home screen after the board's home button");
        var emptySlot = board[Pixel(0, 0).x, Pixel(0, 0).y];
        Assert.Equal("{}", Show(DrawnFilled(next, emptySlot)));
        Assert.Equal("", run.Prefs()["savegame"].GetString());
    }
}
