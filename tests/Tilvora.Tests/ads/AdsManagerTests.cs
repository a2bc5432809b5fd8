/*
 * Checks when the advertising manager shows banners, interstitials and rewarded videos, what it
 * pays for them and how music behaves around them. A test sets a budget of turns per network,
 * calls setup, marks what is loaded or ready, asks for an advertisement and then reads what the
 * headless networks recorded. xUnit builds a new instance for each test, so the field initialisers
 * give every case a fresh runtime. Game time moves only when a test steps frames, which lets the
 * waits between turns be exact and quick.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The advertising policy over headless networks whose readiness each test sets.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// Must stay the first field: Reset installs the networks that the next two initialisers read
    /// from Platform.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset(new AudioClip("background", 10), new AudioClip("click", 0.1f));
    readonly HeadlessAdNetwork net = (HeadlessAdNetwork)Tilvora.Platform.Platform.Ads;
    readonly HeadlessVideoAdNetwork video = (HeadlessVideoAdNetwork)Tilvora.Platform.Platform.VideoAds;
    /// <summary>
    /// Installed before any test body touches the manager, since a dialog only serves components
    /// created after it.
    /// </summary>
    readonly RecordingDialog dialog = RecordingDialog.Install();
    /// <summary>
    /// Looked up at each use, so the manager is not asked for until the fields above are set.
    /// </summary>
    VantorAdsManager Ads => VantorAdsManager.Instance;
    VantorExecute Exec => VantorExecute.Instance;

    /// <summary>
    /// The text RecordingDialog writes for Show with a title, a message and a button type; it must
    /// match to the letter.
    /// </summary>
    const string NoVideo = "Show(Message,No has video to reward. Please try again later!,SubmitOnly)";

    /// <summary>
    /// Sets how many turns each network gets in a cycle and the seconds required between turns. A
    /// time of 0 lets a test ask again at once.
    /// </summary>
    void Budget(int admob, int videoTurns, int time = 30) =>
        (Exec.Admob_Ads, Exec.Video_Ads, Exec.Time_Ads) = (admob, videoTurns, time);

    /// <summary>Lets <paramref name="seconds"/> of game time pass, as the bootstrap object's timers see it.</summary>
    static void Pass(float seconds) => TestWorld.Frames((int)MathF.Round(seconds / 0.1f), 0.1f);

    /// <summary>
    /// Disabling hides the banner but keeps the chosen size: after "rect,disable" isBannerRect is
    /// still true with nothing on screen, and a later enable brings the rectangle back. Asking for
    /// a rectangle after a disable also turns showing on again.
    /// </summary>
    [Theory]
    [InlineData("setup,load,banner", false, true, true, false)]
    [InlineData("setup,load,rect", true, true, false, true)]
    [InlineData("setup,load,rect,disable", true, false, false, false)]
    [InlineData("setup,load,rect,disable,enable", true, true, false, true)]
    [InlineData("setup,load,banner,disable,enable", false, true, true, false)]
    [InlineData("setup,load,disable,rect", true, true, false, true)]
    // Loads that finish late obey what the screens asked for by then.
    [InlineData("rect,setup,load", true, true, false, true)]
    [InlineData("setup,rect,load", true, true, false, true)]
    [InlineData("setup,load", false, true, true, false)]
    [InlineData("setup,rect,disable,load", true, false, false, false)]
    [InlineData("setup,rect,disable,load,enable", true, true, false, true)]
    public void BannerStateFollowsTheLastRequests(string calls, bool rect, bool show, bool bannerVisible, bool rectVisible)
    {
        var ads = Ads;
        foreach (var call in calls.Split(','))
        {
            switch (call)
            {
                case "setup": ads.setup(); break;
                case "load": net.CompleteLoads(); break;
                case "banner": ads.ShowBanner(); break;
                case "rect": ads.ShowBannerRect(); break;
                case "enable": ads.EnableAds(); break;
                case "disable": ads.DisableAds(); break;
                default: throw new ArgumentException("unknown call " + call);
            }
            // Checked after every call, not just at the end, so an overlap while one size replaces
            // the other is caught too.
            Assert.False(net.Banners.Count(b => b.OnScreen) > 1, "two banners on screen after " + call);
        }
        Assert.Equal((rect, show), (ads.isBannerRect, ads.isShowBanner));
        // Both sizes are looked up even when hidden, so each row has to include setup, which
        // creates the views.
        Assert.Equal((bannerVisible, rectVisible), (net.Last(AdSize.Banner).OnScreen, net.Last(AdSize.MediumRectangle).OnScreen));
    }

    [Fact]
    public void RequestsWithoutViewsOnlyRecordTheWish()
    {
        // setup is not called here, so no banner view exists; the calls may only change the flags,
        // starting from the defaults asserted next.
        var ads = Ads;
        Assert.Equal((false, true, 1), (ads.isBannerRect, ads.isShowBanner, ads.typeAds));
        ads.ShowBannerRect();
        ads.DisableAds();
        ads.EnableAds();
        Assert.Equal((true, true), (ads.isBannerRect, ads.isShowBanner));
        Assert.Empty(net.Banners);
    }

    [Fact]
    public void StartAndSetupRequestEachAdvertisementOnceWithTheFixedContents()
    {
        var ads = Ads;
        TestWorld.Frames(1);
        Assert.Equal((VantorConfigs.ADMOB_ID, VantorConfigs.gameId, true, 1), (net.AppId, video.GameId, video.TestMode, video.Initializations));
        // One frame starts the networks, but nothing is requested until setup is called.
        Assert.Empty(net.Requests);

        ads.setup();
        ads.setup();
        // Neither a repeated setup nor a second manager on another object may initialise the video
        // network again or add requests.
        new GameObject("elsewhere").AddComponent<VantorAdsManager>();
        TestWorld.Frames(1);
        Assert.Equal(1, video.Initializations);
        Assert.True(net.VideoConsent);
        Assert.Equal(new[] { (VantorConfigs.ADMOB_BANNER, AdSize.Banner, AdPosition.Bottom), (VantorConfigs.ADMOB_BANNER, AdSize.MediumRectangle, AdPosition.Bottom) },
            net.Banners.Select(b => (b.Unit, b.Size, b.Position)));
        Assert.Equal(VantorConfigs.ADMOB_INTER, net.Interstitials.Single().Unit);
        Assert.Equal((VantorConfigs.ADMOB_REWARD, 1), (net.Video.Unit, net.Video.Loads));
        Assert.Same(net.Video, ads.rewardBasedVideoAM);
        // Two banner sizes, one interstitial and one rewarded video make four, although setup ran
        // twice.
        Assert.Equal(4, net.Requests.Count);
        Assert.All(net.Requests, r =>
        {
            Assert.Equal(new[] { "SIMULATOR", VantorConfigs.ADMOB_TEST_DEVICE }, r.TestDevices);
            Assert.Equal(new[] { "game" }, r.Keywords);
            Assert.False(r.TagForChildDirectedTreatment);
        });
    }

    /// <summary>
    /// Interstitial turns 31 s apart. Each turn is written as what is ready (i: an interstitial
    /// loaded, v: the video network's plain video) and what the player then sees (I, V or -).
    /// </summary>
    [Theory]
    [InlineData(2, 1, "iv iv iv iv iv", "I I V - I")]
    [InlineData(2, 1, "v v i . iv", "V+ V+ I - I")]
    [InlineData(2, 1, ". . . . .", "-+ -+ -+ - -+")]
    [InlineData(1, 2, "iv iv i iv", "I V I -")]
    [InlineData(0, 0, "iv iv iv", "- - -")]
    public void InterstitialTurnsFollowTheCycleAndFallBack(int admob, int videoTurns, string ready, string seen)
    {
        // With a budget of 2 and 1 a cycle has four turns: two for the first network, one for the
        // video network and a closing one that shows nothing even when both are ready, hence "I I
        // V - I". In "v v i . iv" the first two turns find no interstitial and fall back to the
        // video, and the third falls back the other way.
        Budget(admob, videoTurns);
        Ads.setup();
        var outcome = new List<string>();
        foreach (var turn in ready.Split(' '))
        {
            // Held before ShowInter runs, because that call may create a newer interstitial and
            // LastInterstitial would then be another object.
            var inter = net.LastInterstitial!;
            inter.Loaded = turn.Contains('i');
            if (turn.Contains('v')) video.Ready.Add(HeadlessVideoAdNetwork.DefaultPlacement);
            else video.Ready.Remove(HeadlessVideoAdNetwork.DefaultPlacement);
            int created = net.Interstitials.Count;

            Ads.ShowInter();
            // "+": the turn asked the first network for a new interstitial.
            string requested = net.Interstitials.Count > created ? "+" : "";
            // The count was compared before this point, so "+" covers what ShowInter itself
            // created and not anything made when the advertisement closes.
            if (inter.Showing) { outcome.Add("I" + requested); inter.Close(); }
            else if (video.Showing) { outcome.Add("V" + requested); video.End(ShowResult.Finished); }
            else outcome.Add("-" + requested);
            // 31 s is just over the 30 s that Budget sets by default, so no turn is dropped for
            // coming too soon.
            Pass(31);
        }
        Assert.Equal(seen, string.Join(' ', outcome));
        Assert.Empty(dialog.Calls);
        // An empty store starts at 100 coins, so a plain video watched to its end has paid
        // nothing.
        Assert.Equal(100, DataManager.GetCoin());
    }

    [Fact]
    public void ATurnTooSoonAfterTheLastIsDroppedWithoutCounting()
    {
        Budget(2, 1);
        net.Fill = true;
        Ads.setup();
        // The first turn of a cycle is shown even with the timer at zero; the wait applies to the
        // turns after it.
        Exec.TimeAds = 0;
        Ads.ShowInter();
        Assert.Equal(("interstitial", 1), (net.Shown.Single(), Ads.currentAds));
        net.Interstitials[0].Close();

        Pass(10);
        // No frame runs between this reading and the assertion, so the timer can be compared
        // exactly; a counted turn would have set it to 0.
        float timer = Exec.TimeAds;
        Ads.ShowInter();
        Assert.Equal((1, 1, timer), (net.Shown.Count, Ads.currentAds, Exec.TimeAds));

        // 10 s and 21 s make 31 s since the first turn, and the dropped request in between did not
        // restart the wait.
        Pass(21);
        Ads.ShowInter();
        Assert.Equal((2, 2, 0f), (net.Shown.Count, Ads.currentAds, Exec.TimeAds));
    }

    [Fact]
    public void WithNoTurnsEveryRequestClosesTheCycleAndNoneIsDropped()
    {
        Budget(0, 0);
        net.Fill = true;
        // Both networks have something to show, so the empty lists at the end come from the zero
        // budget alone.
        video.Ready.Add(HeadlessVideoAdNetwork.DefaultPlacement);
        Ads.setup();
        for (int i = 0; i < 4; i++)
        {
            // 5 s is under the 30 s wait and is not zero, so the reset is visible and a request
            // held back by the timer would fail.
            Exec.TimeAds = 5;
            Ads.ShowInter();
            // The closing turn counts: it resets the timer, where a dropped one would not.
            Assert.Equal((0, 0f), (Ads.currentAds, Exec.TimeAds));
        }
        Assert.Empty(net.Shown);
        Assert.Empty(video.Shown);
    }

    /// <summary>
    /// One rewarded turn: on the first network (budget 1/0) or on the video network (0/1), with
    /// the first network's video loaded or not, the video network's rewarded placement ready or
    /// not and, when it plays, how it ends.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, false, null, "rewarded", false, 1)]
    [InlineData(1, 0, false, false, null, "", false, 2)]
    [InlineData(1, 0, false, true, ShowResult.Finished, "rewardedVideo", false, 2)]
    [InlineData(1, 0, false, true, ShowResult.Failed, "rewardedVideo", true, 2)]
    [InlineData(0, 1, false, true, ShowResult.Failed, "rewardedVideo", true, 2)]
    [InlineData(0, 1, true, true, ShowResult.Failed, "rewardedVideo rewarded", false, 1)]
    [InlineData(0, 1, true, false, null, "", false, 1)]
    [InlineData(0, 1, false, true, ShowResult.Skipped, "rewardedVideo", false, 1)]
    public void RewardedTurnsTryTheirNetworkThenTheOtherOnce(int admob, int videoTurns, bool firstLoaded, bool videoReady,
        ShowResult? videoEnds, string shown, bool message, int firstNetworkLoads)
    {
        // setup loads the first network's video once; a turn that finds it missing loads it again,
        // which makes the expected 2. In these rows the message appears only after a playback
        // failed and the first network had nothing loaded. When nothing could be started in the
        // first place, the turn ends silently.
        Budget(admob, videoTurns);
        Ads.setup();
        net.Video.Loaded = firstLoaded;
        if (videoReady) video.Ready.Add(VantorAdsManager.RewardedPlacement);

        Ads.ShowVideoReward();
        // Rows with a null ending expect the video network not to play, so there is nothing to
        // end.
        if (videoEnds is ShowResult r) video.End(r);

        // The lists are joined by network, not by time. In the one row that shows both, the video
        // network does play first and the first network steps in after its failure.
        Assert.Equal(shown, string.Join(' ', video.Shown.Concat(net.Shown)));
        Assert.Equal(message, dialog.Calls.Contains(NoVideo));
        Assert.True(dialog.Calls.Count <= 1);
        Assert.Equal(firstNetworkLoads, net.Video.Loads);
    }

    [Fact]
    public void RewardedTurnsKeepTheirOwnCycleAndTimer()
    {
        // One turn for the first network makes a cycle of two: a shown video, then a closing turn.
        Budget(1, 0);
        net.Fill = true;
        Ads.setup();
        Ads.ShowVideoReward();
        net.Video.Close();
        Pass(5);
        // Only 5 of the 30 seconds have passed, so this request is dropped and the count stays at
        // 1.
        Ads.ShowVideoReward();
        Assert.Equal((1, 1), (net.Shown.Count, Ads.currentReward));
        Pass(30);
        // At 35 s the closing turn is taken: it shows nothing and puts the count back to 0.
        Ads.ShowVideoReward();
        Assert.Equal((1, 0), (net.Shown.Count, Ads.currentReward));
        // Shown with no further wait, because a new cycle starts here.
        Ads.ShowVideoReward();
        Assert.Equal((2, 1), (net.Shown.Count, Ads.currentReward));
        // The interstitial count has not moved, so the two kinds do not share a cycle.
        Assert.Equal(0, Ads.currentAds);
    }

    [Fact]
    public void AWatchedVideoPaysTwentyCoinsOnceAndSavesAtOnce()
    {
        // Three turns with no wait fit the three showings below into one cycle, with no closing
        // turn between them.
        Budget(3, 0, 0);
        net.Fill = true;
        Ads.setup();
        Ads.ShowVideoReward();
        net.Video.Reward();
        // Read from the store itself rather than through DataManager, so it shows that the 100 +
        // 20 coins were written there.
        Assert.Equal(120, world.Prefs.GetInt(DataManager.KEY_COIN));
        Assert.True(SaveSchedule.Requested, "the reward waits for a later save");
        Assert.Contains(world.Log.Infos, l => l == "Reward: +20 coin, balance 120");
        // A second reward event for the same showing must not pay again.
        net.Video.Reward();
        net.Video.Close();
        Assert.Equal(120, DataManager.GetCoin());

        // Closed early: no reward event, nothing paid; the next watched one pays again.
        Ads.ShowVideoReward();
        net.Video.Close();
        Assert.Equal(120, DataManager.GetCoin());

        Ads.ShowVideoReward();
        net.Video.Reward();
        net.Video.Close();
        Assert.Equal(140, DataManager.GetCoin());
        Assert.Equal(new[] { "rewarded", "rewarded", "rewarded" }, net.Shown);
    }

    [Fact]
    public void TheVideoNetworkPaysForAFinishedVideoOnlyAndOnlyOnce()
    {
        // Two video turns and no wait, so the skipped and the finished video both run before the
        // cycle closes.
        Budget(0, 2, 0);
        Ads.setup();
        video.Ready.Add(VantorAdsManager.RewardedPlacement);
        Ads.ShowVideoReward();
        video.End(ShowResult.Skipped);
        Assert.Equal(100, DataManager.GetCoin());

        video.Ready.Add(VantorAdsManager.RewardedPlacement);
        Ads.ShowVideoReward();
        video.End(ShowResult.Finished);
        // Results that arrive with no video running are ignored: a second Finished pays nothing
        // and a late Failed raises no message.
        Ads.HandleShowResult(ShowResult.Finished);
        Ads.HandleShowResult(ShowResult.Failed);
        Assert.Equal(120, DataManager.GetCoin());
        Assert.Empty(dialog.Calls);
    }

    /// <summary>Music stops when a full-screen advertisement opens or the player leaves for it, and comes back when it closes.</summary>
    [Theory]
    [InlineData("interstitial", true)]
    [InlineData("interstitial", false)]
    [InlineData("rewarded", true)]
    [InlineData("rewarded", false)]
    [InlineData("video", true)]
    [InlineData("video rewarded", true)]
    public void MusicStopsAndResumesAroundFullScreenAdvertisements(string kind, bool musicOn)
    {
        world.Prefs.SetInt(SoundManager.KEY_MUSIC, musicOn ? 1 : 0);
        // The first turn goes to the network under test: with no first-network turns the video
        // kinds start on the video network, while the others start on the first.
        Budget(kind.StartsWith("video", StringComparison.Ordinal) ? 0 : 1, 1, 0);
        net.Fill = true;
        Ads.setup();
        var sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        sound.AssignClipsFromDevice();
        sound.PlayMusic("background", true);
        // With music off there may be no voice at all, which is why the checks below allow for
        // null.
        var music = world.Audio.Of("background").SingleOrDefault();
        Assert.Equal(musicOn, music?.IsPlaying ?? false);
        int plays = music?.Plays ?? 0;

        if (kind == "video") video.Ready.Add(HeadlessVideoAdNetwork.DefaultPlacement);
        if (kind == "video rewarded") video.Ready.Add(VantorAdsManager.RewardedPlacement);
        if (kind is "rewarded" or "video rewarded") Ads.ShowVideoReward(); else Ads.ShowInter();
        Assert.False(music?.IsPlaying ?? false);

        switch (kind)
        {
            // A click takes the player away before the advertisement closes, so music is given two
            // reasons to stop but must come back once.
            case "interstitial": net.Interstitials[0].Click(); net.Interstitials[0].Close(); break;
            case "rewarded": net.Video.Click(); net.Video.Close(); break;
            default: video.End(ShowResult.Finished); break;
        }
        // Music that was switched off stays silent throughout.
        Assert.Equal(musicOn, world.Audio.Of("background").Any(v => v.IsPlaying));
        // Exactly one more Play: resuming after both the click and the close would give plays + 2.
        Assert.Equal(musicOn ? plays + 1 : 0, music?.Plays ?? 0);
    }

    [Fact]
    public void TheManagerAndItsBudgetOutliveASceneLoad()
    {
        // The new scene is empty, so whatever is found after the load was carried over and not
        // built again.
        Engine.RegisterScene("S", () => { });
        net.Fill = true;
        var ads = Ads;
        ads.setup();
        ads.ShowInter();
        Engine.LoadScene("S");
        TestWorld.Frames(1);
        Assert.Same(ads, VantorAdsManager.Instance);
        // The turn count and the setup flag must survive too, otherwise a scene change would
        // restart the cycle.
        Assert.Equal((1, true), (ads.currentAds, ads.isSetuped));
    }
}
