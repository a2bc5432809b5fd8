/*
 * Drives the game scene through a headless driver and checks what the HUD does to panels, board,
 * sounds, advertising counters, opened links and stored settings. A test usually writes the store
 * first, starts the scene on it, calls a handler or clicks a scene button, then steps frames of a
 * sixtieth of a second and compares. Panel actions run half a second after their press, so the
 * frame counts matter as much as the calls. The static tables of delegates feed the theories by
 * name, and shared singletons such as the advertising manager are read after the scene has
 * started.
 */
using System.Globalization;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The game HUD: its buttons' delays, click sounds, switches and ads, score texts and the bonus pop-up.</summary>
public class HudTests
{
    // 29 frames of 1/60 s end just before half a second, 31 just after it.
    const int JustBefore = 29, JustAfter = 31;
    /// <summary>
    /// A board of 100 cells, all -1 except the second, which is 0. Continuing from the welcome
    /// panel must bring that 0 back at boardData[0, 1], the cell State reports.
    /// </summary>
    static readonly string Saved = "-1,0," + string.Join(",", Enumerable.Repeat("-1", 98));

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so both recorders are installed
    /// again before every test body.
    /// </summary>
    readonly RecordingAnalytics analytics = RecordingAnalytics.Install();
    readonly RecordingUrls urls = RecordingUrls.Install();

    /// <summary>
    /// The settings go into the store before the scene starts, so the scene comes up with them
    /// instead of being switched afterwards. With savedGame the store also holds the board that the
    /// two welcome cases need.
    /// </summary>
    static GameSceneDriver StartWithSound(bool soundOn, bool savedGame = false) =>
        GameSceneDriver.Start(store: p =>
        {
            p.SetInt(SoundManager.KEY_SOUND, soundOn ? 1 : 0);
            if (savedGame) p.SetString(DataManager.KEY_GAME, Saved);
        });

    /// <summary>
    /// Puts five facts in one string, so a single comparison also catches a side effect on a panel
    /// the case is not about. The cell is the one Occupy and Saved set to 0, so -1 there means an
    /// emptied board. The score is the text on screen, not the stored number.
    /// </summary>
    static string State(GameSceneDriver d) =>
        $"pause={On(d.Hud.pause)} welcome={On(d.Hud.welcome)} over={On(d.Hud.gameOver)} cell={d.Game.boardData[0, 1]} score={d.Hud.textScore!.text}";

    /// <summary>
    /// Reads the object's own active flag, whatever its parents' state. A missing panel throws here
    /// rather than counting as hidden.
    /// </summary>
    static int On(GameObject? g) => g!.activeSelf ? 1 : 0;

    /// <summary>Each case: scene set-up, the press, and the state the delayed action leaves.</summary>
    static readonly Dictionary<string, (bool saved, Action<GameSceneDriver> arrange, Action<GameSceneDriver> press, string after)> Delayed = new()
    {
        ["pause open"] = (false, _ => { }, d => SceneButtons.Find(d.Hud.gameObject, "PauseButton").Click(),
            "pause=1 welcome=0 over=0 cell=-1 score=0"),
        ["pause close"] = (false, d => d.Hud.DisplayPause(true), d => SceneButtons.Find(d.Hud.pause!, "ContinueButton").Click(),
            "pause=0 welcome=0 over=0 cell=-1 score=0"),
        // Counted from the answer to its question: only a yes replays.
        ["pause replay"] = (false, d => { Occupy(d); d.Hud.DisplayPause(true); }, d => { SceneButtons.Find(d.Hud.pause!, "ReplayButton").Click(); d.Answer(true); },
            "pause=0 welcome=0 over=0 cell=-1 score=0"),
        ["welcome continue"] = (true, _ => { }, d => SceneButtons.Find(d.Hud.welcome!, "ContinueButton").Click(),
            "pause=0 welcome=0 over=0 cell=0 score=0"),
        ["welcome new"] = (true, _ => { }, d => SceneButtons.Find(d.Hud.welcome!, "NewGameButton").Click(),
            "pause=0 welcome=0 over=0 cell=-1 score=0"),
        ["game-over new"] = (false, d => { Occupy(d); d.Hud.ShowGameOver(50, 50); }, d => d.Hud.OnOverNewButton(),
            "pause=0 welcome=0 over=0 cell=-1 score=0"),
    };

    /// <summary>
    /// Only the names go to xUnit; the test looks its delegates up in the table. A new entry in
    /// Delayed therefore becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> DelayedCases => new(Delayed.Keys);

    /// <summary>
    /// Leaves a game worth losing: one filled cell and 50 points, so that a reset shows in two
    /// places of State.
    /// </summary>
    static void Occupy(GameSceneDriver d)
    {
        d.SetBoard((x, y) => (x, y) == (0, 1) ? 0 : -1);
        d.Hud.SetScore(50);
        // The score text takes this long to count up to 50. Without the wait the text could still
        // be changing, and the "nothing happened yet" comparisons would fail for that reason
        // alone.
        d.Wait(UIManager.ScoreCountTime);
    }

    [Theory]
    [MemberData(nameof(DelayedCases))]
    public void DelayedActionsHappenHalfASecondAfterThePressAndNotBefore(string name)
    {
        var c = Delayed[name];
        var d = StartWithSound(true, c.saved);
        c.arrange(d);
        // Taken after the arrangement and before the press, since some cases begin with a panel
        // open or a filled board.
        string before = State(d);

        c.press(d);
        // The click belongs to the press itself: it has sounded before any frame of the wait is
        // stepped, while the state is still the old one.
        Assert.Equal(1, d.Played("click"));
        Assert.Equal(before, State(d));
        d.Step(JustBefore);
        Assert.Equal(before, State(d));
        // Two more frames carry the time from 29/60 s (about 0.483) to 31/60 s (about 0.517).
        // Frame 30, exactly on the half second, is not checked, so rounding in the summed frame
        // times cannot decide the result.
        d.Step(JustAfter - JustBefore);
        Assert.Equal(c.after, State(d));
    }

    [Fact]
    public void PauseThenContinueAtOnceOpensAndClosesEachHalfASecondAfterItsPressWithTheMatchingBanner()
    {
        var d = StartWithSound(true);
        var ads = VantorAdsManager.Instance;
        d.Hud.OnPauseButton();
        d.Step(6);
        // Pressed at frame 6, before the panel has opened. Each press keeps its own wait: opening
        // falls due at frame 30, closing at frame 36.
        d.Hud.OnPauseContinueButton();

        // Stops at frame 31, between the two actions: the panel is open, with the rectangle
        // banner. Six more frames reach 37, where it is closed and the banner is still shown but
        // no longer the rectangle.
        d.Step(JustAfter - 6);
        Assert.True(d.Hud.pause!.activeSelf);
        Assert.True(ads.isBannerRect);
        d.Step(6);
        Assert.False(d.Hud.pause.activeSelf);
        Assert.False(ads.isBannerRect);
        Assert.True(ads.isShowBanner);
    }

    [Fact]
    public void PauseHomeLoadsANewSceneHalfASecondLaterWhileTheGameStaysSaved()
    {
        var d = StartWithSound(true);
        d.Game.SaveGame();
        string saved = d.Prefs.GetString(DataManager.KEY_GAME);
        // Held in a local because the scene change replaces UIManager.Instance, and the old HUD
        // must still be asked whether it was destroyed.
        var hud = d.Hud;
        hud.DisplayPause(true);
        SceneButtons.Find(hud.pause!, "HomeButton").Click();
        d.Step(JustBefore);
        Assert.False(hud.IsDestroyed);
        d.Step(JustAfter - JustBefore);
        Assert.True(hud.IsDestroyed);
        Assert.NotSame(hud, UIManager.Instance);
        // Going home must not touch the save: the stored string is the same as before the press,
        // character for character.
        Assert.Equal(saved, d.Prefs.GetString(DataManager.KEY_GAME));
    }

    /// <summary>REPLAY throws the running game away, so it asks; only a yes replays (and brings the interstitial).</summary>
    [Theory]
    [InlineData(true, "pause=0 welcome=0 over=0 cell=-1 score=0", 1)]
    [InlineData(false, "pause=1 welcome=0 over=0 cell=0 score=50", 0)]
    public void ReplayFromPauseAsksAndOnlyAYesThrowsTheGameAway(bool yes, string after, int interstitials)
    {
        var dialog = RecordingDialog.Install();
        var d = StartWithSound(true);
        // With this at 1 a replay asks for one interstitial, so the counter tells a yes from a no.
        // At 0 both answers would give the same count.
        VantorExecute.Instance.adsReplay = 1;
        Occupy(d);
        d.Hud.DisplayPause(true);
        int before = VantorAdsManager.Instance.InterRequests;
        SceneButtons.Find(d.Hud.pause!, "ReplayButton").Click();
        Assert.Equal(["Show(Tilvora," + UIManager.ReplayQuestion + ",OKCancel)"], dialog.Calls);
        // Waits twice the usual delay with the question unanswered. The half second must start at
        // the answer, not at the press, so the game is still there.
        d.Wait(1);
        Assert.Equal("pause=1 welcome=0 over=0 cell=0 score=50", State(d));
        d.Answer(yes);
        d.Wait(0.6f);
        Assert.Equal(after, State(d));
        Assert.Equal(interstitials, VantorAdsManager.Instance.InterRequests - before);
    }

    [Fact]
    public void AButtonPressedTwiceWithinItsWaitRunsItsActionTwice()
    {
        var d = StartWithSound(true);
        int resets() => d.World.Log.Infos.Count(l => l == "Reload Game");
        int before = resets();
        d.ReplayFromPause();
        d.Step(9);
        d.ReplayFromPause();
        // Twenty frames, on top of the nine before the second press, end the first wait but not
        // the second. A press that cancelled or restarted the earlier one would leave the count
        // unchanged here; the next ten frames bring the second reset.
        d.Step(JustAfter - 11);
        Assert.Equal(before + 1, resets());
        d.Step(10);
        Assert.Equal(before + 2, resets());
        Assert.Equal(2, d.Played("click"));
        // Two resets still leave three waiting blocks, not six: the second one clears what the
        // first had dealt.
        Assert.Equal(3, d.LiveChildren(d.Game.parentsBlockQueue!));
    }

    /// <summary>
    /// The sound switch is not listed: its press changes the very setting that decides the click,
    /// and a separate test covers it.
    /// </summary>
    static readonly Dictionary<string, Action<GameSceneDriver>> Clicking = new()
    {
        ["pause"] = d => d.Hud.OnPauseButton(),
        ["pause continue"] = d => d.Hud.OnPauseContinueButton(),
        ["pause home"] = d => d.Hud.OnPauseHomeButton(),
        ["pause replay"] = d => d.Hud.OnPauseReplayButton(),   // the click comes with the question
        ["pause music"] = d => d.Hud.OnPauseMusicButton(),
        ["welcome new"] = d => d.Hud.OnNewWelComeButton(),
        ["welcome continue"] = d => d.Hud.OnContinueWelcomeButton(),
        ["game-over new"] = d => d.Hud.OnOverNewButton(),
        ["watch"] = d => d.Hud.OnOverWatchButton(),
        ["high score"] = d => d.Hud.OnHighScoreButton(),
        ["rate"] = d => d.Hud.OnRateButton(),
        ["facebook"] = d => d.Hud.OnFacebookButton(),
        ["more"] = d => d.Hud.OnMoreButton(),
        ["no thanks"] = d => d.Hud.OnNoThanksButton(),
        ["under left"] = d => d.Hud.OnUnderLeftButton(),
        ["close tutorial"] = d => d.Hud.OnButtonCloseTutorial(),
        ["overlay home"] = d => OverLayer.Instance.HomeClick(),
        ["overlay rate"] = d => OverLayer.Instance.RateClick(),
    };

    /// <summary>
    /// Pairs each handler with sound on and sound off, so the 18 entries give 36 cases.
    /// </summary>
    public static TheoryData<string, bool> ClickCases()
    {
        var t = new TheoryData<string, bool>();
        foreach (var k in Clicking.Keys) { t.Add(k, true); t.Add(k, false); }
        return t;
    }

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void HandlersClickOnlyWhenSoundIsOn(string handler, bool soundOn)
    {
        var d = StartWithSound(soundOn);
        d.Hud.DisplayGameOver(true); // the overlay's handlers live on the shown panel
        // Voices started by the scene and by showing the panel come before this count and are left
        // out of the comparison.
        int voices = d.Audio.Played.Count;
        Clicking[handler](d);
        // Other sounds are filtered out, because a handler may start more than its click; the
        // music switch, for one, can start the background.
        Assert.Equal(soundOn ? new[] { "click" } : Array.Empty<string>(),
            d.PlayedSince(voices).Where(c => c == "click").ToArray());
    }

    [Fact]
    public void LinkButtonsOpenTheStorePageAndTheSocialPageOnce()
    {
        var d = StartWithSound(true);
        d.Hud.OnRateButton();
        d.Hud.DisplayGameOver(true);
        OverLayer.Instance.RateClick();
        d.Hud.OnFacebookButton();
        string store = VantorConfigs.StorePage(VantorConfigs.APP_ID);
        // Guards the comparison below, which would also hold if StorePage dropped the app's id on
        // both sides.
        Assert.Contains(VantorConfigs.APP_ID, store);
        // Comparing the whole list checks order and count together: one address for each press,
        // opened without waiting a frame.
        Assert.Equal(new[] { store, store, VantorConfigs.FACEBOOK_PAGE }, urls.Opened);
    }

    [Fact]
    public void TheSoundSwitchClicksBeforeTurningOffAndTurnsOnSilently()
    {
        var d = StartWithSound(true);
        var button = SceneButtons.Find(d.Hud.pause!, "SoundButton");
        d.Hud.OnPauseSoundButton();
        // The click's voice exists only if it was asked for while sound was still on.
        Assert.Equal(1, d.Played("click"));
        Assert.False(SoundManager.Instance.IsSoundOn);
        Assert.Equal(d.Hud.s_sound_off, button.image!.sprite);

        // Sound is off at the moment of this press, so the click count stays at 1 although the
        // switch ends up on.
        d.Hud.OnPauseSoundButton();
        Assert.Equal(1, d.Played("click"));
        Assert.True(SoundManager.Instance.IsSoundOn);
        Assert.Equal(d.Hud.s_sound_on, button.image.sprite);
    }

    [Fact]
    public void TheMusicSwitchStopsAndRestartsTheBackgroundButLeavesAPlayingOneAlone()
    {
        var d = StartWithSound(true);
        var button = SceneButtons.Find(d.Hud.pause!, "MusicButton");
        var music = d.Audio.Of("background").Single();
        Assert.True(music.IsPlaying);

        d.Hud.OnPauseMusicButton();
        Assert.False(music.IsPlaying);
        Assert.False(SoundManager.Instance.IsMusicOn);
        Assert.Equal(d.Hud.s_music_off, button.image!.sprite);

        d.Hud.OnPauseMusicButton();
        Assert.True(SoundManager.Instance.IsMusicOn);
        // Accepts either the old voice started again or a new one; only a playing background is
        // required.
        Assert.Contains(d.Audio.Of("background"), v => v.IsPlaying);
        Assert.Equal(d.Hud.s_music_on, button.image.sprite);
        Assert.Equal(2, d.Played("click"));

        // Switch stored off while the music still plays: turning it on must not restart it.
        var playing = d.Audio.Of("background").Single(v => v.IsPlaying);
        (int plays, int stops) = (playing.Plays, playing.Stops);
        // Written straight to the store, past the sound manager, so the setting says off while the
        // voice plays on.
        d.Prefs.SetInt(SoundManager.KEY_MUSIC, 0);
        d.Hud.OnPauseMusicButton();
        Assert.Equal((plays, stops), (playing.Plays, playing.Stops));
        Assert.True(playing.IsPlaying);
        // Rules out a second background laid over the first, which the unchanged counters of the
        // first voice would not reveal.
        Assert.Single(d.Audio.Of("background"), v => v.IsPlaying);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void OpeningThePauseShowsTheStoredSwitchesOnItsButtons(int sound, int music)
    {
        var d = GameSceneDriver.Start(store: p => { p.SetInt(SoundManager.KEY_SOUND, sound); p.SetInt(SoundManager.KEY_MUSIC, music); });
        // A tap at the pause button's place on screen, so the press goes through input and hit
        // testing instead of calling the handler.
        d.Tap(GameSceneDriver.UiPixel(-290, 560));
        d.Wait(0.6f);
        Assert.True(d.Hud.pause!.activeSelf);
        Assert.Equal(sound == 1 ? d.Hud.s_sound_on : d.Hud.s_sound_off, SceneButtons.Find(d.Hud.pause!, "SoundButton").image!.sprite);
        Assert.Equal(music == 1 ? d.Hud.s_music_on : d.Hud.s_music_off, SceneButtons.Find(d.Hud.pause!, "MusicButton").image!.sprite);
    }

    /// <summary>
    /// A number asks for an advertisement only when above zero; 2 acts like 1, and -1 like 0. The
    /// pause follows adsPause, its replay adsReplay, the board adsOver. The two replays after a
    /// game over need adsReplay above zero and adsOver not above zero, so a board that brought an
    /// interstitial is not followed by another: in the row 0, 1, 1 the board gives 1 and both
    /// replays 0.
    /// </summary>
    [Theory]
    //          pause over replay | pause, pause replay, over new, overlay replay, overlay board
    [InlineData(0, 0, 1, 0, 1, 1, 1, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 1, 0, 0, 0, 0)]
    [InlineData(0, 1, 1, 0, 1, 0, 0, 1)]
    [InlineData(1, 1, 0, 1, 0, 0, 0, 1)]
    [InlineData(1, 1, 1, 1, 1, 0, 0, 1)]
    [InlineData(2, -1, 2, 1, 1, 1, 1, 0)]
    [InlineData(-1, 2, -1, 0, 0, 0, 0, 1)]
    public void InterstitialsFollowTheAdvertisingNumbers(int adsPause, int adsOver, int adsReplay,
        int onPause, int onPauseReplay, int onOverNew, int onOverlayReplay, int onBoard)
    {
        var d = StartWithSound(true);
        var exec = VantorExecute.Instance;
        (exec.adsPause, exec.adsOver, exec.adsReplay) = (adsPause, adsOver, adsReplay);
        var ads = VantorAdsManager.Instance;
        // Counts the requests made while the action runs, so earlier ones never leak into a later
        // column.
        int Delta(Action a) { int n = ads.InterRequests; a(); return ads.InterRequests - n; }

        Assert.Equal(onPause, Delta(d.Hud.OnPauseButton));
        Assert.Equal(onPauseReplay, Delta(d.ReplayFromPause));
        d.Wait(0.6f);
        // The board's request does not come at the call, so the wait is part of the measured
        // action.
        Assert.Equal(onBoard, Delta(() => { d.Hud.ShowGameOver(10, 20); d.Wait(2.1f); }));
        Assert.Equal(onOverNew, Delta(d.Hud.OnOverNewButton));
        d.Wait(0.6f);
        // New game has dismissed the first board; the overlay's replay needs a second one on show.
        Assert.Equal(onBoard, Delta(() => { d.Hud.ShowGameOver(10, 20); d.Wait(2.1f); }));
        Assert.Equal(onOverlayReplay, Delta(OverLayer.Instance.ReplayClick));
        Assert.Equal(0, ads.RewardRequests);
    }

    [Fact]
    public void TheWatchButtonAsksForARewardedVideo()
    {
        var d = StartWithSound(false);
        d.Hud.OnOverWatchButton();
        Assert.Equal((1, 0), (VantorAdsManager.Instance.RewardRequests, VantorAdsManager.Instance.InterRequests));
    }

    [Fact]
    public void NegativeScoresAndBestsNotAboveTheStoredOneChangeNothing()
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, 100));
        d.Hud.SetScore(40);
        d.Hud.SetScore(-1);
        d.Wait(UIManager.ScoreCountTime);
        Assert.Equal("40", d.Hud.textScore!.text);
        Assert.Equal(40, DataManager.GetCurrentScore());

        // A marker text shows whether the best text was written at all.
        d.Hud.textBestScore!.text = "marker";
        // Equal, lower and negative values are each refused; only 101, one above the stored 100,
        // is taken below.
        d.Hud.SetBestScore(100);
        d.Hud.SetBestScore(99);
        d.Hud.SetBestScore(-5);
        Assert.Equal("marker", d.Hud.textBestScore.text);
        Assert.Equal(100, DataManager.GetBest());
        d.Hud.SetBestScore(101);
        d.Step();
        Assert.Equal("101", d.Hud.textBestScore.text);
        Assert.Equal(101, DataManager.GetBest());
    }

    [Fact]
    public void AScoreTextShownBeforeIsNotShownAgainInAnotherLocalesGrouping()
    {
        // Score texts are kept for reuse; a change of the culture must not show the old grouping.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal("12,340", UIManager.FormatScore(12340));
            Assert.Same(UIManager.FormatScore(12340), UIManager.FormatScore(12340));
            // A text kept by number alone would come back here as "12,340". Returning to en-US
            // afterwards checks the opposite direction.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("12.340", UIManager.FormatScore(12340));
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal("12,340", UIManager.FormatScore(12340));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("en-US", 1234567, "1,234,567")]
    [InlineData("en-US", 0, "0")]
    [InlineData("en-US", 999, "999")]
    [InlineData("de-DE", 1234567, "1.234.567")]
    public void ScoresShowWithTheLocalesDigitGrouping(string culture, int value, string shown)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Set before the scene starts, because the best score's text is already formatted
            // during the start.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var d = GameSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, value));
            Assert.Equal(shown, d.Hud.textBestScore!.text);
            d.Hud.SetScore(value);
            d.Wait(UIManager.ScoreCountTime);
            Assert.Equal(shown, d.Hud.textScore!.text);
            // One more than the stored best, since an equal value would be ignored. For 999 this
            // also crosses into a grouped number, "1,000" in en-US.
            d.Hud.SetBestScore(value + 1);
            d.Step();
            Assert.Equal((value + 1).ToString("n0", new CultureInfo(culture)), d.Hud.textBestScore.text);
        }
        finally
        {
            // The culture stays with the thread, so leaving it changed could alter the number
            // texts of tests that run later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheBonusPopUpStartsOpaqueFadesLinearlyOverASecondThenHides()
    {
        var d = StartWithSound(true);
        var pop = d.Hud.textAddScore!;
        d.Hud.ShowAddScore("+20");
        Assert.True(pop.gameObject.activeSelf);
        Assert.Equal("+20", pop.text);
        Assert.Equal(1f, pop.color.a, 3);
        // After k frames the opacity is 1 - k/60: 0.5 at frame 30, about 0.033 at 58. The loop
        // stops short of 60, where rounding could hide the text a frame early or late, and four
        // more frames pass the end.
        for (int k = 1; k <= 58; k++)
        {
            d.Step();
            Assert.True(pop.gameObject.activeSelf, $"hidden after {k} frames");
            Assert.Equal(1f - k / 60f, pop.color.a, 3);
        }
        d.Step(4);
        Assert.False(pop.gameObject.activeSelf);
    }

    [Fact]
    public void ASecondPopUpShowsOpaqueButTheFirstFadeStillHidesItWhenItsSecondEnds()
    {
        var d = StartWithSound(true);
        var pop = d.Hud.textAddScore!;
        d.Hud.ShowAddScore("+10");
        d.Step(30);
        d.Hud.ShowAddScore("+20");
        Assert.Equal("+20", pop.text);
        Assert.Equal(1f, pop.color.a, 3);
        // One frame after the second call the opacity is 59/60, not 29/60: the colour follows the
        // newer fade, although the older one is still running.
        d.Step();
        Assert.Equal(1f - 1 / 60f, pop.color.a, 3);

        // 30 + 1 + 27 makes 58 frames since the first call. Hiding comes with the first fade's
        // end, so the second text stays up for only about half of its own second.
        d.Step(27);                      // 58 frames after the first
        Assert.True(pop.gameObject.activeSelf);
        d.Step(4);                       // the first second is over
        Assert.False(pop.gameObject.activeSelf);
        Assert.Equal("+20", pop.text);
    }
}
