using System.Text.Json;
using Tilvora.Database;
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

    // The score board's buttons and coins, and the home screen's play, where the layout puts them.
    static readonly ScenePoints.Spot[] Board = ScenePoints.Of(GameProgram.GameScene,
        ["GameOver/ScoreBoard/ReplayButton", "GameOver/ScoreBoard/RewardButton", "GameOver/ScoreBoard/HomeButton", "GameOver/ScoreBoard/Coins/Pill"]);
    static readonly ScenePoints.Spot PlayAgain = Board[0], RewardBox = Board[1], BoardHome = Board[2], Coins = Board[3];
    static readonly ScenePoints.Spot HomePlay = ScenePoints.At(GameProgram.HomeScene, "PlayButton");

    // A full-screen advertisement's card and close button, from one shown in the headless scene.
    static readonly ScenePoints.Spot[] FullScreen = ScenePoints.Of(GameProgram.GameScene, ["FullScreen/Card", "FullScreen/CloseButton"], prepare: () =>
    {
        Tilvora.Platform.Platform.Ads = new DesktopAdNetwork(new AdSettings { LoadSeconds = 0.1f, CloseSeconds = 0.1f, Video = AdFill.Never });
        VantorAdsManager.Instance.setup();
        ScenePoints.Settle();
        VantorAdsManager.Instance.ShowInter();
    });
    static readonly ScenePoints.Spot AdCard = FullScreen[0], CloseAd = FullScreen[1];

    /// <summary>Opens the last-move scenario, captures its board, lays its last fitting piece and plays on.</summary>
    GameRun Play(string afterLastPiece, IReadOnlyDictionary<string, string>? settings = null)
    {
        string? data = null;
        if (settings != null)
        {
            data = GameProgram.NewTempDir("data");
            GameProgram.WriteSettings(data, settings);
        }
        var run = program.Open("last-move", "capture board.png\n" + LayDotFromSlot0On50 + "\n" + afterLastPiece + "quit\n", data, debugLog: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        Assert.True(Dealt(run).FirstOrDefault() == (0, 1), "seed 21333 no longer deals a single cell to the left slot:\n" + run.Log);
        return run;
    }

    static List<(string evt, string user)> Events(GameRun run) => run.AnalyticsLines.Select(l =>
    {
        using var doc = JsonDocument.Parse(l);
        return (doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("user").GetString()!);
    }).ToList();

    static bool Reddish((byte r, byte g, byte b, byte a) c) => c.r > 200 && c.r - c.g > 60 && c.r - c.b > 40;
    static bool Whitish((byte r, byte g, byte b, byte a) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 220;

    // The sign's ribbon spans the middle band of the board; the score board's card most of the board.
    static double SignShare(Png p) => p.Share(100, 440, 440, 500, Reddish, step: 3);
    static double CardShare(Png p) => p.Share(80, 70, 460, 500, Whitish, step: 3);
    // A full-screen advertisement carries its "TEST AD" or "TEST VIDEO" tag in gold or teal at the top left.
    static double AdTagShare(Png p) => p.Share(24, 26, 156, 56, c =>
        (c.r > 220 && c.g > 170 && c.b < 120) || (c.r < 120 && c.g > 180 && c.b > 150), step: 3);

    /// <summary>
    /// With no move left the sign slides over the board, then the score board replaces it;
    /// PLAY AGAIN reports the replay and opens an empty board with nothing saved.
    /// </summary>
    [WindowFact]
    public void NoMoveLeftShowsSignThenScoreBoardAndPlayAgainStartsClean()
    {
        var run = Play($"wait 1\ncapture sign.png\nwait 1.5\ncapture scoreboard.png\nclick {PlayAgain}\nwait 1\ncapture replay.png\n");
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

    static readonly Dictionary<string, string> QuickAds = new() { ["GEO_URL"] = "", ["ADS_LOAD_SECONDS"] = "0.5", ["ADS_VIDEO_SECONDS"] = "3", ["ADS_CLOSE_SECONDS"] = "2" };

    // With the compiled advertising defaults a full-screen advertisement comes up with the score
    // board at 1.75 s; its close button appears 2 s later.
    static readonly string CloseBoardAd = $"wait 2.5\ncapture boardad.png\nwait 1.5\nclick {CloseAd}\nwait 0.5\n";

    static List<string> Shown(GameRun run) => run.LogLines.Where(l => l.StartsWith("Test ad shown: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The reward box asks first. Confirmed, a video plays with a visible countdown, reports the
    /// reward and offers close; its coins are saved at once and shown on the board. Declined,
    /// nothing plays and nothing is paid. Either way the finished game stays finished.
    /// </summary>
    [WindowTheory]
    [InlineData("positive")]
    [InlineData("negative")]
    public void TheRewardBoxPlaysAVideoAndPaysItsCoinsOnlyWhenConfirmedAndWatched(string answer)
    {
        int coins = 100 + (answer == "positive" ? VantorConstant.CoinReward : 0);
        var run = Play(CloseBoardAd + $"capture over.png\nclick {RewardBox}\nanswer {answer}\nwait 1\ncapture countdown.png\n" +
            $"wait 2.5\ncapture watched.png\nclick {CloseAd}\nwait 0.5\ncapture after.png\n", QuickAds);

        string Ask = "Dialog: Tilvora | " + OverLayer.RewardOffer;
        Assert.Single(run.LogLines, l => l == Ask);
        bool watched = answer == "positive";
        var rewarded = Shown(run).Where(l => l.Contains("rewarded video")).ToList();
        Assert.Equal(watched ? 1 : 0, rewarded.Count);
        if (watched)
        {
            Assert.True(run.Log.IndexOf(Ask, StringComparison.Ordinal) < run.Log.IndexOf(rewarded[0], StringComparison.Ordinal), "the video started before the player was asked");
            Assert.Single(run.LogLines, l => l == $"Reward: +{VantorConstant.CoinReward} coin, balance {coins}");
            Assert.Contains(run.LogLines, l => l.StartsWith("Test ad closed: ", StringComparison.Ordinal) && l.Contains("rewarded") && l.EndsWith(", watched", StringComparison.Ordinal));
        }

        // The first capture is the board before the last piece.
        var board = Png.Read(run.Captures[2]);
        var countdown = Png.Read(run.Captures[3]);
        var after = Png.Read(run.Captures[5]);
        Assert.True(CardShare(board) > 0.6, $"no score board before the reward box ({CardShare(board):P0} white)");
        Assert.Equal(watched, AdTagShare(countdown) > 0.4);
        Assert.True(CardShare(after) > 0.6, "the score board is not back after the video");
        // The coins pill on the board shows the new count once the video is closed.
        int changed = Differing(board, after, Coins.Left, Coins.Top, Coins.Right, Coins.Bottom);
        Assert.True(watched ? changed > 100 : changed < 20, $"{changed} pixels of the coin count changed");

        var prefs = run.Prefs();
        Assert.Equal(coins, prefs.TryGetValue("coin", out var c) ? c.GetInt32() : 100);
        Assert.Equal("", prefs["savegame"].GetString());
        Assert.Equal(0, prefs["currentScore"].GetInt32());
        Assert.Equal(500, prefs["bestscore"].GetInt32());
        Assert.Equal([("GAME_OVER", "mirvale_ios")], Events(run));
    }

    /// <summary>
    /// As a player meets it, through the home screen: with the compiled advertising defaults the
    /// score board opens under the first network's interstitial, which takes no click until its close
    /// button appears; the board then sits above the large rectangle, and PLAY AGAIN brings no
    /// second advertisement and a fresh board.
    /// </summary>
    [WindowFact]
    public void TheScoreBoardOpensUnderAnInterstitialThatClosesOntoTheBoardAboveTheRectangle()
    {
        var data = GameProgram.NewTempDir("data");
        GameProgram.WriteSettings(data, QuickAds);
        var run = program.Open("interstitial", $"capture ad.png\nclick {PlayAgain}\nwait 1.5\nclick {CloseAd}\nwait 0.5\ncapture board.png\n" +
            $"click {PlayAgain}\nwait 1\ncapture fresh.png\nquit\n", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        var ad = Png.Read(run.Captures[0]);
        var board = Png.Read(run.Captures[1]);
        var fresh = Png.Read(run.Captures[2]);
        Assert.True(AdTagShare(ad) > 0.4, $"no full-screen advertisement when the board opened ({AdTagShare(ad):P0} of its tag)");
        Assert.Equal(["Test ad shown: interstitial"], Shown(run));
        Assert.Single(run.LogLines, l => l == "Test ad closed: interstitial");
        Assert.True(CardShare(board) > 0.6, $"no score board once the advertisement closed ({CardShare(board):P0} white)");
        // The rectangle's paper fills the bottom of the frame below the board.
        Assert.True(board.Share(60, 600, 480, 940, Whitish, step: 3) > 0.6, "no large rectangle below the score board");
        Assert.True(AdTagShare(fresh) < 0.05, "an advertisement is up after PLAY AGAIN");
        var emptySlot = fresh[Pixel(0, 0).x, Pixel(0, 0).y];
        Assert.Equal("{}", Show(DrawnFilled(fresh, emptySlot)));
        Assert.Equal([("GAME_OVER", "mirvale_ios"), ("OVER_REPLAY", "mirvale_ios")], Events(run));
    }

    /// <summary>
    /// A remote configuration that leaves the board free (Over_Ads 0, Replay_Ads 1) and lists one of
    /// the maker's apps: no advertisement comes with the board, PLAY AGAIN brings the first network's
    /// interstitial advertising that app, and a click on it opens the app's store page.
    /// </summary>
    [WindowFact]
    public void ByTheConfigurationPlayAgainBringsAnInterstitialForTheMakersApp()
    {
        var data = GameProgram.DataDirWithSavedGame(NearlyFull, best: 500, current: 420);
        GameProgram.WriteSettings(data, QuickAds);
        using (var db = new EmbeddedDatabase(Path.Combine(data, "database.sqlite"), "Leaderboard"))
        {
            var config = """
                {"Admob_Ads":2,"Video_Ads":1,"Pause_Ads":0,"Over_Ads":0,"Replay_Ads":1,"Time_Ads":30,
                 "MoreGame":[{"appPackage":"com.vantor.moss","appId":"7","appIcon":"","appName":"Moss Garden"}]}
                """;
            var answer = db.Handle("PUT", "/Config.json", "", System.Text.Encoding.UTF8.GetBytes(config));
            Assert.True(answer.Status == 200, "the configuration could not be stored: " + answer.Status);
        }
        // With seed 4498 the nearly full board's single cell is dealt to the right-hand slot.
        string LayDotFromSlot2On50 = ScenePoints.Lay(Config.TYPE_BLOCK_O_VUONG_1X1, 2, 5, 0);
        // The configuration is in before the game starts, however slowly the database opens.
        string script = $"wait 1\nsettle\nclick {HomePlay}\n" + ContinueSavedGame + "capture board.png\n" + LayDotFromSlot2On50 +
            $"wait 2.5\ncapture over.png\nclick {PlayAgain}\nwait 1\ncapture ad.png\nclick {AdCard}\nwait 1.5\n" +
            $"click {CloseAd}\nwait 0.5\ncapture fresh.png\nquit\n";
        var run = program.Run(script, data, 4498, scene: null, debugLog: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        Assert.True(Dealt(run).ElementAtOrDefault(2) == (0, 1), "seed 4498 no longer deals a single cell to the right slot here:\n" + run.Log);

        var over = Png.Read(run.Captures[1]);
        var ad = Png.Read(run.Captures[2]);
        var fresh = Png.Read(run.Captures[3]);
        Assert.True(CardShare(over) > 0.6 && AdTagShare(over) < 0.05, "the board should open without an advertisement");
        Assert.True(AdTagShare(ad) > 0.4, $"no full-screen advertisement after PLAY AGAIN ({AdTagShare(ad):P0} of its tag)");
        Assert.Equal(["Test ad shown: interstitial for Moss Garden"], Shown(run));
        Assert.Contains("Test ad clicked: Moss Garden", run.LogLines);
        Assert.Contains("Open URL: https://play.google.com/store/apps/details?id=com.vantor.moss", run.LogLines);
        Assert.True(AdTagShare(fresh) < 0.05, "the advertisement is still up after its close button");
        var emptySlot = fresh[Pixel(0, 0).x, Pixel(0, 0).y];
        Assert.Equal("{}", Show(DrawnFilled(fresh, emptySlot)));
    }

    /// <summary>The score board's home button opens the home screen at once; its play starts a new, empty game.</summary>
    [WindowFact]
    public void HomeFromTheScoreBoardOpensTheHomeScreenAndTheNextGameIsNew()
    {
        var run = Play($"wait 2.5\nclick {BoardHome}\nwait 0.8\ncapture home.png\nclick {HomePlay}\nwait 0.6\ncapture next.png\n");
        var board = Png.Read(run.Captures[0]);
        var home = Png.Read(run.Captures[1]);
        var next = Png.Read(run.Captures[2]);
        Assert.True(home.Share(HomePlay.Left + 14, HomePlay.Y, HomePlay.Right - 14, HomePlay.Y + (HomePlay.Bottom - HomePlay.Y) * 2 / 3,
            c => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 50, step: 3) > 0.7, "no home screen after the board's home button");
        var emptySlot = board[Pixel(0, 0).x, Pixel(0, 0).y];
        Assert.Equal("{}", Show(DrawnFilled(next, emptySlot)));
        Assert.Equal("", run.Prefs()["savegame"].GetString());
    }
}
