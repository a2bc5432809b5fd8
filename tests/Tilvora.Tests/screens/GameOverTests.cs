/*
 * Follows the end of a game from ShowGameOver to the next game or the home screen. Watch steps the
 * scene and records one Frame per step, and the tests then search that list for the frame in which
 * something first changed. Sound and music have separate switches, so the main sequences run with
 * sound on and off. The expected timing assumes frames of 1/60 s, and the list must be recorded
 * from the first step after ShowGameOver for the frame constants to match.
 */
using System.Globalization;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The end of a game on screen: the sign's slide, the report, the score board and its buttons.</summary>
public class GameOverTests
{
    // Frames of 1/60 s counted from ShowGameOver: 0.25 s is frame 15, 0.5 s 30, 1.5 s 90, 1.75 s 105, 2.0 s 120.
    const int Appear = 15, Arrive = 30, Leave = 90, Back = 105, Board = 120, End = 135;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorder is installed
    /// before the scene starts and its counts begin afresh.
    /// </summary>
    readonly RecordingAnalytics analytics = RecordingAnalytics.Install();

    /// <summary>What the overlay shows after one frame.</summary>
    sealed record Frame(int k, bool sign, float x, bool board, int gameOverSounds, bool musicPlaying, bool rect,
        int gameOverEvents, int inters, int bricks, int submitted, string score, string best);

    static GameSceneDriver StartGame(bool soundOn)
    {
        // The sound setting is written to the store before the scene starts, so the scene opens
        // with it already in force.
        var d = GameSceneDriver.Start(store: p => p.SetInt(SoundManager.KEY_SOUND, soundOn ? 1 : 0));
        // The board starts the music only with sound on; the music switch alone must keep it going here.
        if (!soundOn) SoundManager.Instance.PlayMusic("background");
        return d;
    }

    /// <summary>
    /// Three cells, two of them opposite corners, are enough to show that the final board is drawn
    /// from the data; (5, 5) is left empty and checked as hidden later.
    /// </summary>
    static readonly (int x, int y)[] Occupied = { (0, 0), (3, 7), (9, 9) };

    static void FillSomeCells(GameSceneDriver d) =>
        d.SetBoard((x, y) => Occupied.Contains((x, y)) ? 5 : -1);

    /// <summary>
    /// Steps first and samples afterwards, so frame k sits at index k - 1: f[Appear - 1] is frame
    /// 15. All values are read in the same frame, which lets a test prove that several effects
    /// happen together.
    /// </summary>
    List<Frame> Watch(GameSceneDriver d, int frames)
    {
        var over = OverLayer.Instance;
        var list = new List<Frame>();
        for (int k = 1; k <= frames; k++)
        {
            d.Step();
            var sign = over.objNoMoves!;
            // Counts only cells that are both visible and drawn with "brick_0", so cells showing
            // another sprite do not pass for the finished board.
            int bricks = 0;
            for (int x = 0; x < 10; x++)
                for (int y = 0; y < 10; y++)
                    if (d.Cell(x, y).gameObject.activeSelf && d.Cell(x, y).sprite == "brick_0") bricks++;
            list.Add(new Frame(k, sign.activeSelf, sign.transform.localPosition.X, over.objBoard!.activeSelf,
                d.Played("game_over"), d.Audio.Of("background").Any(v => v.IsPlaying), VantorAdsManager.Instance.isBannerRect,
                analytics.Count("GAME_OVER"), VantorAdsManager.Instance.InterRequests, bricks,
                GPSManager.Instance.SubmittedTotals.Count, over.textScore!.text, over.textBest!.text));
        }
        return list;
    }

    /// <summary>
    /// Returns the frame number, not the index. It throws when no frame matches, so an event that
    /// never happens fails the test.
    /// </summary>
    static int First(List<Frame> frames, Func<Frame, bool> p) => frames.First(p).k;

    /// <summary>The slide out starts at 1.5 s; like every tween it first moves in the next frame.</summary>
    const int FirstMoveOut = Leave + 1;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSequenceRunsFrameByFrame(bool soundOn)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Fixes the grouping sign to a comma for the "1,234,567" check below; the finally
            // block puts the machine's own culture back.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var d = StartGame(soundOn);
            VantorExecute.Instance.adsOver = 1;
            FillSomeCells(d);
            // Puts a saved game and score in the store, so that their clearing can be seen.
            d.Prefs.SetString(DataManager.KEY_GAME, "-1,0");
            d.Prefs.SetInt(DataManager.KEY_CURRENT_SCORE, 55);
            // The later checks compare against this reading, so interstitial requests made before
            // the game ended do not count.
            int inters = VantorAdsManager.Instance.InterRequests;

            d.Hud.ShowGameOver(1234567, 2345678);
            // Read before any frame is stepped: the saved game must be gone as soon as
            // ShowGameOver returns. The default of -1 in the next check tells a stored zero from a
            // missing key.
            Assert.Equal("", d.Prefs.GetString(DataManager.KEY_GAME));
            Assert.Equal(0, d.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE, -1));
            Assert.True(d.Hud.gameOver!.activeSelf);

            var f = Watch(d, End);
            Assert.All(f.Take(Appear - 1), x => Assert.False(x.sign || x.board));

            // Slide in from the left, from -700 to the centre, never backwards.
            Assert.Equal(Appear, First(f, x => x.sign));
            // In its first visible frame the sign may already have moved a little from -700, hence
            // a range and not an exact value.
            Assert.InRange(f[Appear - 1].x, -700f, -600f);
            int arrive = First(f, x => x.x == 0);
            Assert.Equal(Arrive, arrive);
            // Index k is frame k + 1, so this compares frames 15 to 30 pairwise and proves a
            // strictly rising x up to the arrival.
            for (int k = Appear; k < arrive; k++) Assert.True(f[k].x > f[k - 1].x);

            // The sign rests for a second, then slides out to the right.
            int leave = First(f, x => x.x > 0);
            Assert.Equal(FirstMoveOut, leave);
            // Covers frames 30 to 90, that is 91 - 30 = 61 frames, in which the sign must stand
            // visible at exactly 0.
            Assert.All(f.Skip(arrive - 1).Take(leave - arrive), x => Assert.Equal((true, 0f), (x.sign, x.x)));
            // Up to frame 89 the music still plays and the game-over sound is silent, whichever
            // way the sound switch stands.
            Assert.All(f.Take(Leave - 1), x => Assert.Equal((0, true), (x.gameOverSounds, x.musicPlaying)));
            Assert.Equal(soundOn ? 1 : 0, f[^1].gameOverSounds);
            // With sound on, the sound has played once and the music has stopped by the first
            // frame of the slide out. With sound off, neither the sound nor the silence may occur.
            if (soundOn) Assert.Equal((1, false), (f[leave - 1].gameOverSounds, f[leave - 1].musicPlaying));
            else Assert.All(f, x => Assert.True(x.musicPlaying));

            // Back behind the left edge, hidden: the report happens in that frame, once.
            int back = First(f, x => x.k > Appear && !x.sign);
            Assert.Equal(Back, back);
            Assert.InRange(f[back - 2].x, 600f, 700f);
            Assert.Equal(-700f, f[back - 1].x);
            // Frames 1 to 104 must show none of the effects, and the next check requires them
            // together from frame 105 to the end. Between them they prove that the bricks, the
            // rectangle banner, the event, the interstitial and the score report start in the same
            // frame and happen once.
            Assert.All(f.Take(back - 1), x => Assert.Equal((0, false, 0, inters, 0), (x.bricks, x.rect, x.gameOverEvents, x.inters, x.submitted)));
            Assert.All(f.Skip(back - 1), x => Assert.Equal((Occupied.Length, true, 1, inters + 1, 1),
                (x.bricks, x.rect, x.gameOverEvents, x.inters, x.submitted)));
            Assert.Equal(1234567, GPSManager.Instance.SubmittedTotals.Single());
            Assert.False(d.Cell(5, 5).gameObject.activeSelf);

            // A quarter second later the score board, with grouped numbers.
            int board = First(f, x => x.board);
            Assert.Equal(Board, board);
            Assert.Equal(("1,234,567", "2,345,678"), (f[board - 1].score, f[board - 1].best));
            Assert.All(f.Skip(board - 1), x => Assert.True(x.board && !x.sign));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReplayStartsACleanGameHalfASecondLaterAndASecondGameOverRunsAgain(bool soundOn)
    {
        var d = StartGame(soundOn);
        FillSomeCells(d);
        d.Hud.SetScore(70);
        d.Hud.ShowGameOver(70, 90);
        Watch(d, End);
        var over = OverLayer.Instance;
        var music = d.Audio.Of("background").Single();
        (int plays, int clicks) = (music.Plays, d.Played("click"));
        // Makes sure that the rectangle banner is on, so that its absence after the replay is a
        // real change.
        VantorAdsManager.Instance.ShowBannerRect();

        SceneButtons.Find(over.objBoard!, "ReplayButton").Click();
        Assert.False(over.objBoard!.activeSelf);
        // With sound on, the click is heard and the music, silenced by the game-over sound, is
        // started again. With sound off the music never stopped, so a second start would be an
        // unwanted restart and both counts must stay the same.
        Assert.Equal(soundOn ? (plays + 1, clicks + 1) : (plays, clicks), (music.Plays, d.Played("click")));
        Assert.True(music.IsPlaying);

        // After 29 frames, just short of half a second, the old game must still stand: the panel
        // is open and the filled corner still holds 5. Two more frames pass the half second, and
        // the reset must be complete.
        d.Step(29);
        Assert.Equal(0, analytics.Count("OVER_REPLAY"));
        Assert.True(d.Hud.gameOver!.activeSelf);
        Assert.Equal(5, d.Game.boardData[0, 0]);
        d.Step(2);
        Assert.Equal(1, analytics.Count("OVER_REPLAY"));
        Assert.All(d.Game.boardData.Cast<int>(), v => Assert.Equal(-1, v));
        Assert.Equal("0", d.Hud.textScore!.text);
        Assert.False(d.Hud.gameOver.activeSelf);
        Assert.False(VantorAdsManager.Instance.isBannerRect);
        // A new game starts with three pieces in the queue.
        Assert.Equal(3, d.LiveChildren(d.Game.parentsBlockQueue!));

        // The same panel shown again plays the whole sequence once more.
        int sounds = d.Played("game_over");
        d.Hud.ShowGameOver(30, 90);
        var f = Watch(d, End);
        Assert.Equal(Appear, First(f, x => x.sign));
        Assert.InRange(f[Appear - 1].x, -700f, -600f);
        Assert.Equal(FirstMoveOut, First(f, x => x.x > 0));
        // Played counts over the whole test, so the second game over is measured against the count
        // taken just before it.
        Assert.Equal(sounds + (soundOn ? 1 : 0), f[^1].gameOverSounds);
        Assert.Equal(Board, First(f, x => x.board));
        Assert.Equal(2, analytics.Count("GAME_OVER"));
        // Both totals in order show that the second game reported its own score, and only once.
        Assert.Equal(new[] { 70, 30 }, GPSManager.Instance.SubmittedTotals);
        Assert.Equal(("30", "90"), (over.textScore!.text, over.textBest!.text));
    }

    [Fact]
    public void HomeFromTheScoreBoardLeavesWithinTheFrameAndTheNextGameIsNew()
    {
        var d = StartGame(true);
        FillSomeCells(d);
        // Saves a game first; the next game may then open without the welcome question only if
        // ShowGameOver cleared that save.
        d.Game.SaveGame();
        d.Hud.ShowGameOver(10, 20);
        Watch(d, End);
        // Keeps hold of this scene's HUD, because d.Hud is used again further down for the HUD of
        // the next game.
        var hud = d.Hud;
        SceneButtons.Find(OverLayer.Instance.objBoard!, "HomeButton").Click();
        d.Step();
        Assert.True(hud.IsDestroyed);
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
        d.Step();
        HomeSceneDriver.Button("PlayButton").Click();
        d.Step(2);
        Assert.Equal("GameScene", Engine.ActiveSceneName);
        Assert.False(d.Hud.welcome!.activeSelf);
        // The board had three filled cells when the player left, so an empty one shows that
        // nothing was carried over.
        Assert.All(d.Game.boardData.Cast<int>(), v => Assert.Equal(-1, v));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheRewardButtonAsksBeforeTheVideo(bool positive, int videos)
    {
        var dialog = RecordingDialog.Install();
        var d = StartGame(true);
        d.Hud.ShowGameOver(10, 20);
        Watch(d, End);
        SceneButtons.Find(OverLayer.Instance.objBoard!, "RewardButton").Click();
        Assert.Contains("Show(Tilvora," + OverLayer.RewardOffer + ",OKCancel)", dialog.Calls);
        Assert.Equal(1, d.Played("click"));
        // The click opens the question only; the video may be requested after the answer has been
        // posted and handled by a frame.
        Assert.Equal(0, VantorAdsManager.Instance.RewardRequests);
        DialogReports.Post(positive);
        d.Step(2);
        Assert.Equal(videos, VantorAdsManager.Instance.RewardRequests);
    }

    [Fact]
    public void TheLeaderboardButtonOnTheScoreBoardOpensThePanelWithoutAClick()
    {
        var d = StartGame(true);
        d.Hud.ShowGameOver(10, 20);
        Watch(d, End);
        SceneButtons.Find(OverLayer.Instance.objBoard!, "LeaderButton").Click();
        Assert.True(d.Hud.panelLeader!.activeSelf);
        Assert.Equal(0, d.Played("click"));
    }

    /// <summary>The game-over sound silences the music; either way of starting the next game brings it back.</summary>
    [Theory]
    [InlineData("tap PLAY AGAIN")]
    [InlineData("hud new game")]
    public void TheNextGameStartsWithTheMusicPlayingAgain(string how)
    {
        var d = StartGame(true);
        d.Hud.ShowGameOver(10, 20);
        Watch(d, End);
        // Confirms the starting point: without silent music here, the final check would prove
        // nothing.
        Assert.DoesNotContain(d.Audio.Of("background"), v => v.IsPlaying);

        // One case calls the HUD's handler directly, the other taps the screen where the button
        // should be, which also covers the button's position and its hit test.
        if (how == "hud new game") d.Hud.OnOverNewButton();
        else d.Tap(GameSceneDriver.UiPixel(0, 148));
        d.Wait(0.6f);

        Assert.False(d.Hud.gameOver!.activeSelf);
        Assert.Single(d.Audio.Of("background"), v => v.IsPlaying);
    }
}
