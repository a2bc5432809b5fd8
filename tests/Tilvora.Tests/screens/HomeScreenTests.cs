using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The opening of the program, the home screen with its mode panel, and the way back from the game.</summary>
public class HomeScreenTests
{
    /// <summary>
    /// Compared as a whole list, so a changed order fails just as a missing setting does.
    /// </summary>
    static readonly string[] AppliedSettings = ["collection=True", "user=mirvale_ios", "minimum=00:00:10", "timeout=00:30:00"];

    /// <summary>
    /// Waits in real time without stepping frames, for work that finishes outside the game loop;
    /// after five seconds it fails and names what was missing.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5))) throw new TimeoutException("never happened: " + what);
    }

    /// <summary>
    /// The splash leaves for the home screen in its first frame whatever the analytics check does;
    /// only a check that finds everything applies the settings, in their order, and in every case
    /// play still reaches a working game.
    /// </summary>
    [Theory]
    [InlineData("available")]
    [InlineData("failed")]
    [InlineData("never")]
    public void TheSplashOpensHomeAtOnceAndTheAnalyticsCheckOnlyDecidesTheSettings(string outcome)
    {
        // The test owns this task and so decides when and how the check ends. In the "never" case
        // it stays pending, which proves that neither home nor play waits for it.
        var check = new TaskCompletionSource<AnalyticsDependencyStatus>();
        var d = HomeSceneDriver.Start(check: check);
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
        Assert.Single(Engine.AllComponents.OfType<HomeManager>());

        if (outcome == "available") check.SetResult(AnalyticsDependencyStatus.Available);
        if (outcome == "failed") check.SetResult(AnalyticsDependencyStatus.UnavailablePermission);
        if (outcome == "available")
        {
            // The settings are written outside the stepped frames, so the list is locked while it
            // is counted.
            WaitFor(() => { lock (d.Analytics.Settings) return d.Analytics.Settings.Count == 4; }, "four settings");
            Assert.Equal(AppliedSettings, d.Analytics.Settings);
            WaitFor(() => { lock (d.World.Log.Lines) return d.World.Log.Infos.Contains("Enabling data collection."); }, "the enabling line");
        }
        if (outcome == "failed")
        {
            const string Line = "Could not resolve all analytics dependencies: UnavailablePermission";
            // The error line is the last sign of a failed check; waiting for it first gives the
            // empty list below a meaning.
            WaitFor(() => { lock (d.World.Log.Lines) return d.World.Log.Errors.Contains(Line); }, "the error line");
            Assert.Empty(d.Analytics.Settings);
        }

        d.Press("PlayButton");
        d.Step(2);
        Assert.Equal("GameScene", Engine.ActiveSceneName);
        Assert.Equal(3, GameManager.Instance.listBlockQueue.Count);
        // Read again after play has started, so settings applied late would be caught as well.
        if (outcome != "available") Assert.Empty(d.Analytics.Settings);
    }

    [Fact]
    public void TheMusicGoesOnWithoutABreakWhenTheHomeScreenComesBack()
    {
        var d = HomeSceneDriver.Start();
        var voice = Assert.Single(d.World.Audio.Of("background"));
        Assert.True(voice.IsPlaying);
        Assert.Equal(1, voice.Plays);
        Assert.Equal("music_on", d.Home.btnMusic!.image!.sprite);

        d.Press("PlayButton");
        d.Step(2);
        // Entering the game may itself touch the music, so the counts are taken there and only the
        // way home is measured.
        int playsInGame = voice.Plays, stopsInGame = voice.Stops;
        UIManager.Instance.OnPauseHomeButton();
        d.Wait(0.55f);

        Assert.Equal("HomeScene", Engine.ActiveSceneName);
        // The same voice with unchanged play and stop counts rules out a stop and quick restart,
        // which IsPlaying alone would not show.
        Assert.Same(voice, Assert.Single(d.World.Audio.Of("background")));
        Assert.True(voice.IsPlaying);
        Assert.Equal((playsInGame, stopsInGame), (voice.Plays, voice.Stops));
    }

    [Fact]
    public void WithMusicOffTheHomeScreenIsSilentAndItsSwitchShowsOff()
    {
        var d = HomeSceneDriver.Start(store: p => p.SetInt(SoundManager.KEY_MUSIC, 0));
        // With music off from the start, no background voice is even created; the first press of
        // the switch creates it, and the second leaves it in place but stopped.
        Assert.Empty(d.World.Audio.Of("background"));
        Assert.Equal("music_off", d.Home.btnMusic!.image!.sprite);

        d.Press("MusicButton");
        Assert.Equal(1, d.World.Prefs.GetInt(SoundManager.KEY_MUSIC, -1));
        Assert.Equal("music_on", d.Home.btnMusic.image.sprite);
        Assert.True(Assert.Single(d.World.Audio.Of("background")).IsPlaying);

        d.Press("MusicButton");
        Assert.Equal(0, d.World.Prefs.GetInt(SoundManager.KEY_MUSIC, -1));
        Assert.Equal("music_off", d.Home.btnMusic.image.sprite);
        Assert.False(Assert.Single(d.World.Audio.Of("background")).IsPlaying);
        Assert.Equal(2, d.Played("click"));
    }

    /// <summary>
    /// The icon address is empty, so a tile has a name to show but no picture address.
    /// </summary>
    static VantorApp App(string name) => new() { appPackage = "com.example." + name, appIcon = "", appName = name };

    /// <summary>The panel grows from nothing in half a second; only then come the rectangle and the tiles.</summary>
    [Fact]
    public void TheModePanelGrowsThenSwitchesToTheRectangleAndFillsTheTiles()
    {
        var d = HomeSceneDriver.Start();
        // Set before the growth ends, since the tiles are filled from this list at that moment.
        VantorExecute.Instance.listApp = [App("a"), App("b")];
        var panel = d.Home.panelMode!.transform;
        Assert.Equal(Vector3.Zero, panel.localScale);

        // Fifteen frames are half of the growth. The wide range checks that the panel is on its
        // way without fixing the curve, and neither tiles nor rectangle may have come yet.
        d.Step(15);
        Assert.InRange(panel.localScale.X, 0.5f, 0.95f);
        Assert.False(d.Ads.isBannerRect);
        Assert.All(d.Mode.adsOther, t => Assert.Null(t.appCap));

        // Brings the total to 31 frames, one more than the half second, by which time the scale
        // must be exactly one.
        d.Step(16);
        Assert.Equal(Vector3.One, panel.localScale);
        Assert.True(d.Ads.isBannerRect && d.Ads.isShowBanner);
        Assert.All(d.Mode.adsOther, t => Assert.True(t.gameObject.activeSelf && t.appCap != null));
        Assert.True(d.Mode.tilesCaption!.activeSelf);
        Assert.False(d.Mode.leaderPanel!.activeSelf);
    }

    [Fact]
    public void PlayDuringTheGrowthLeavesAtOnceAndNothingIsFilled()
    {
        var d = HomeSceneDriver.Start();
        VantorExecute.Instance.listApp = [App("a")];
        // Taken while the home scene is alive, so the same tiles can be checked after the scene
        // has been left.
        var tiles = d.Mode.adsOther;
        d.Step(10);
        d.Press("PlayButton");
        Assert.Equal(0, d.Played("click")); // the panel's own play button plays no click
        d.Step();
        Assert.Equal("GameScene", Engine.ActiveSceneName);
        // Runs well past the moment at which the growth would have ended, so a fill that outlived
        // the home scene would show up.
        d.Step(40);
        Assert.All(tiles, t => Assert.Null(t.appCap));
    }

    /// <summary>Three tiles over two apps show k, the other one, and k again, from a start that varies.</summary>
    [Fact]
    public void TilesShowConsecutiveAppsFromARandomStartWrappingRound()
    {
        var starts = new HashSet<string>();
        // Fixed seeds keep the run repeatable. Over twelve of them both apps must come first at
        // least once, which a fixed start would not achieve.
        for (int seed = 1; seed <= 12; seed++)
        {
            var d = HomeSceneDriver.Start(seed: seed);
            VantorExecute.Instance.listApp = [App("a"), App("b")];
            d.Wait(0.5f);
            var names = d.Mode.adsOther.Select(t => t.appCap!.appName).ToArray();
            Assert.Equal(3, names.Length);
            // Starting at the second of two apps, the tiles show b, a, b: neighbours differ, and
            // the third wraps round to the first.
            Assert.NotEqual(names[0], names[1]);
            Assert.Equal(names[0], names[2]);
            starts.Add(names[0]);
        }
        Assert.Equal(2, starts.Count);
    }

    [Fact]
    public void AnEmptyPromotionListLeavesTheTilesHiddenButStillSwitchesToTheRectangle()
    {
        var d = HomeSceneDriver.Start();
        d.Wait(0.5f);
        Assert.All(d.Mode.adsOther, t => Assert.False(t.gameObject.activeSelf));
        Assert.False(d.Mode.tilesCaption!.activeSelf);
        Assert.True(d.Ads.isBannerRect);
    }

    [Fact]
    public void TheLeaderboardHidesTheBannersBeforeItGrowsAndEscClosesIt()
    {
        var d = HomeSceneDriver.Start();
        var requests = new RecordingHttp();
        // Installed before the growth ends, so the requests made from then on are recorded.
        Tilvora.Platform.Platform.Http = requests;
        d.Wait(0.5f);
        d.Press("LeaderButton");
        var leader = d.Mode.leaderPanel!;
        // Read right after the press, with no wait: the banner is already gone while the panel is
        // still at half size.
        Assert.False(d.Ads.isShowBanner);
        Assert.True(leader.activeSelf);
        Assert.Equal(0.5f, leader.transform.localScale.X);
        // The panel fills only once grown: its ranking is asked for when the growth ends, not before.
        d.Wait(0.2f);
        Assert.DoesNotContain(requests.Addresses, a => a.Contains("limitToLast=50", StringComparison.Ordinal));
        // Completes the quarter second of growth, after which the scale must be exactly one and
        // the request may go out.
        d.Wait(0.05f);
        Assert.Equal(Vector3.One, leader.transform.localScale);
        TestWorld.StepUntil(() => requests.Addresses.Any(a => a.Contains("limitToLast=50", StringComparison.Ordinal)), "the grown panel's ranking request");

        d.Key(Key.Escape);
        // The panel's own close: it shrinks for a quarter second, then hides and brings the banner back.
        d.Wait(0.3f);
        Assert.False(leader.activeSelf);
        Assert.True(d.Ads.isShowBanner && d.Ads.isBannerRect);
        // Esc was taken by the open panel, so the question about quitting must not have come up.
        Assert.Empty(d.Dialog.Calls);
    }

    /// <summary>No network, writing down the address of each request.</summary>
    sealed class RecordingHttp() : DelegatingHandler(new Tilvora.Platform.Facilities.OfflineHttpHandler())
    {
        /// <summary>
        /// A concurrent queue, because requests may be sent from other threads while the test reads
        /// the addresses.
        /// </summary>
        readonly System.Collections.Concurrent.ConcurrentQueue<string> addresses = new();
        public IEnumerable<string> Addresses => addresses;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Written down before the offline handler answers, so a request that fails is recorded
            // too.
            addresses.Enqueue(request.RequestUri?.ToString() ?? "");
            return base.SendAsync(request, token);
        }
    }

    /// <summary>The headless network, writing down each invite it is asked for.</summary>
    sealed class RecordingSocial : ISocialNetwork
    {
        /// <summary>
        /// Calls are passed on to this network, so callbacks behave as they do in other headless
        /// runs; only the login state is fixed and the invites are noted.
        /// </summary>
        readonly HeadlessSocialNetwork inner = new();
        public List<(Uri link, Uri? preview)> Invites { get; } = new();
        public bool IsInitialized => inner.IsInitialized;
        public void Init(Action onInitComplete) => inner.Init(onInitComplete);
        public void ActivateApp() => inner.ActivateApp();
        public bool IsLoggedIn => false;
        public string? AccessTokenUserId => null;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback) =>
            inner.LogInWithReadPermissions(permissions, callback);
        public void API(string query, HttpMethod method, Action<GraphResult> callback) => inner.API(query, method, callback);
        public void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback)
        {
            // Noted before the call is passed on, so the list does not depend on what the callback
            // does.
            Invites.Add((appLinkUrl, previewImageUrl));
            inner.AppInvite(appLinkUrl, previewImageUrl, callback);
        }
    }

    [Fact]
    public void TheHomeButtonsEachClickThenAct()
    {
        var d = HomeSceneDriver.Start();
        var social = new RecordingSocial();
        Tilvora.Platform.Platform.Social = social;

        d.Press("RateButton");
        Assert.Equal([VantorConfigs.StorePage(VantorConfigs.APP_ID)], d.Urls.Opened);
        d.Press("InviteButton");
        // The invite carries the link alone; a null preview means that no picture is sent with it.
        Assert.Equal([(new Uri(VantorConfigs.INVITE_LINK), (Uri?)null)], social.Invites);
        d.Press("GiftButton");
        Assert.Equal(1, d.Ads.RewardRequests);
        d.Press("ExitButton");
        // The power button has clicked, but without an answer to its question nothing may quit.
        Assert.False(Engine.QuitRequested);
        Assert.Equal(4, d.Played("click"));
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
    }

    /// <summary>
    /// Whenever the home screen opens, the focus ring starts on PLAY: at the first key, even one
    /// pressed while the card is still growing, and when the keyboard brought the player home
    /// from the game; Enter then plays rather than quits.
    /// </summary>
    [Theory]
    [InlineData("first key at once")]
    [InlineData("first key after the card grew")]
    [InlineData("home from the pause panel by keys")]
    public void TheFocusRingOpensOnPlay(string how)
    {
        var d = HomeSceneDriver.Start();
        if (how == "first key after the card grew") d.Wait(1);
        if (how == "home from the pause panel by keys")
        {
            d.Press("PlayButton");
            d.Step(2);
            Assert.Equal("GameScene", Engine.ActiveSceneName);
            UIManager.Instance.DisplayPause(true);
            d.Step();
            d.Key(Key.Down);   // the ring shows on CONTINUE
            for (int i = 0; Ui.Focused?.name != "HomeButton"; i++)
            {
                if (i > 10) throw new InvalidOperationException("the ring never reaches HOME");
                // HOME stands beside REPLAY, under CONTINUE.
                d.Key(Ui.Focused?.name == "ReplayButton" ? Key.Right : Key.Down);
            }
            d.Key(Key.Enter);
            d.Wait(0.6f);
            Assert.Equal("HomeScene", Engine.ActiveSceneName);
        }
        else d.Key(Key.Tab);
        d.Wait(1);
        Assert.Equal("PlayButton", Ui.Focused?.name);
        d.Key(Key.Enter);
        d.Step(2);
        Assert.Equal("GameScene", Engine.ActiveSceneName);
        Assert.False(Engine.QuitRequested);
    }

    /// <summary>Esc and the power button ask the same question; only a yes quits, a no leaves home as it was.</summary>
    [Theory]
    [InlineData("esc", true)]
    [InlineData("esc", false)]
    [InlineData("power button", true)]
    [InlineData("power button", false)]
    [InlineData("power button by keys", true)]
    [InlineData("power button by keys", false)]
    public void QuittingFromHomeAsksFirst(string how, bool quit)
    {
        var d = HomeSceneDriver.Start();
        d.Wait(1);
        if (how == "esc") d.Key(Key.Escape);
        else if (how == "power button") d.Press("ExitButton");
        else
        {
            // The ring walked to the power button, then Enter: it must still only ask.
            for (int i = 0; Ui.Focused?.name != "ExitButton"; i++)
            {
                if (i > 20) throw new InvalidOperationException("Tab never reaches the power button");
                d.Key(Key.Tab);
            }
            d.Key(Key.Enter);
        }
        // The whole call list is compared, so the question must be asked exactly once and be the
        // same for the three ways of asking.
        Assert.Equal(["Show(Tilvora," + HomeManager.QuitQuestion + ",OKCancel)"], d.Dialog.Calls);
        Assert.False(Engine.QuitRequested);
        // Posts the player's answer; it takes effect in the next frame, so a step is needed before
        // the result is read.
        DialogReports.Post(quit);
        d.Step();
        Assert.Equal(quit, Engine.QuitRequested);
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
    }

    [Fact]
    public void TheGiftShowsTheWaitBeforeTheNextVideo()
    {
        var d = HomeSceneDriver.Start();
        var wait = HomeSceneDriver.Button("GiftButton").transform.Find("Wait")!.gameObject;
        Assert.False(wait.activeSelf);
        d.Ads.currentReward = 1;
        var run = VantorExecute.Instance;
        run.Time_Ads = 90;
        // After the step 5.5 + 1/60 s have passed, which leaves about 84.48 of 90 s. The label
        // shows 01:25, so part of a second counts as a whole one.
        run.TimeReward = 5.5f; // the frame adds a sixtieth
        d.Step();
        Assert.True(wait.activeSelf);
        Assert.Equal("01:25", wait.GetComponent<TextRenderer>()!.text);
        // Now more than the 90 s have passed, so no wait is left and the text must hide.
        run.TimeReward = 95;
        d.Step();
        Assert.False(wait.activeSelf);
    }

    [Fact]
    public void TheGiftsWaitCountsFromTheSetTimeWhenNoConfigurationArrives()
    {
        // A random part in the name keeps runs from sharing a directory.
        string dir = Path.Combine(Path.GetTempPath(), "tilvora-gift-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // The file is written and loaded through the facilities callback, so that the values
            // are there for the scene that Start opens. The wait of 75 s comes from this file, and
            // the empty GEO_URL gives no address for the country lookup.
            var d = HomeSceneDriver.Start(facilities: () =>
            {
                File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"TIME_ADS\":75,\"GEO_URL\":\"\"}");
                VantorConfigs.Load(Path.Combine(dir, "settings.json"));
            });
            var wait = HomeSceneDriver.Button("GiftButton").transform.Find("Wait")!.gameObject;
            // The value arrives only after the fetch has failed, so frames are stepped until it is
            // seen; a click before that would count from another time.
            TestWorld.StepUntil(() => VantorExecute.Instance.Time_Ads == 75, "the set defaults after the offline fetch");
            d.Home.GiftClick();
            d.Step();
            // One frame after the click slightly less than 75 s is left, which still shows as
            // 01:15.
            Assert.Equal("01:15", wait.GetComponent<TextRenderer>()!.text);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheCoinBalanceFollowsTheStore()
    {
        var d = HomeSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_COIN, 1250));
        // Single makes sure that exactly one active balance is on the screen.
        var text = Assert.Single(Engine.AllComponents.OfType<CoinBalance>(), c => c.isActiveAndEnabled).text!;
        Assert.Equal(UIManager.FormatScore(1250), text.text);
        // Changes the store only, not the text; the component has to pick up the new balance by
        // itself within one frame.
        DataManager.SetCoin(1270);
        d.Step();
        Assert.Equal(UIManager.FormatScore(1270), text.text);
    }

    /// <summary>Every element a player can press on the mode panel sits above the advertising rectangle.</summary>
    [Fact]
    public void TheModePanelsButtonsStayAboveTheAdvertisingRectangle()
    {
        var d = HomeSceneDriver.Start();
        VantorExecute.Instance.listApp = [App("a"), App("b")];
        d.Wait(0.5f);
        // The canvas maps 720 reference pixels onto the camera's width; y 780 from the top is this world y.
        float ppu = Tilvora.Screens.Builders.UiBuilder.PixelsPerUnit;
        float line = (640 - Tilvora.Screens.Builders.Scenes.HomeButtonsBottom) / ppu;
        var buttons = Engine.AllComponents.OfType<Button>().Where(b => b.isActiveAndEnabled).ToList();
        // Guards the loop below: with no buttons, or only a few, it would pass without proving
        // much.
        Assert.True(buttons.Count >= 9, "only " + buttons.Count + " buttons shown");
        foreach (var b in buttons)
        {
            var g = b.GetComponent<Graphic>()!;
            // The position is the centre of the graphic, so half its height is taken off to get
            // the lower edge.
            float bottom = g.transform.position.Y - g.WorldSize.Y / 2;
            Assert.True(bottom > line, b.name + " reaches below the rectangle's top");
        }
    }

    /// <summary>A best player without a country shows as "US"; a failed answer leaves the placeholder card.</summary>
    [Theory]
    [InlineData(1, "", "United States", true)]
    [InlineData(1, "VN", "Vietnam", true)]
    [InlineData(0, "VN", null, false)]
    // A failure that still hands over an entry (a stale or partial one) is a failure all the same.
    [InlineData(0, "VN", null, true)]
    [InlineData(-1, "VN", null, true)]
    public void TheBestPlayerCardShowsASuccessfulAnswerOnly(int status, string country, string? shownCountry, bool withEntry)
    {
        var d = HomeSceneDriver.Start();
        Tilvora.Platform.Platform.Pictures = new HeadlessPictures(["Flags/US", "Flags/VN"]);
        d.Wait(0.5f);
        var entry = new LeaderConfig { CountryCode = country, FbId = "42", Score = 1234567, UserName = "Ann" };
        d.Mode.ProcessPlayerTop(status, withEntry ? entry : null);

        var item = d.Mode.playerTop!.GetComponent<PlayerItem>()!;
        var flags = d.Mode.countryTop!.GetComponent<CountryItem>()!;
        Assert.False(d.Mode.playerLoading!.activeSelf);
        if (shownCountry == null)
        {
            // With no player shown the card says why: an empty board if the database answered, else out of reach.
            var why = GameFirebaseConfig.Instance.TopAnswered ? ("No best player yet", "Play and top the leaderboard!") : ("Leaderboard offline", "Connect to see who leads");
            Assert.Equal(why, (item.textName!.text, item.textRank!.text));
            Assert.False(d.Mode.countryTop.activeSelf);
            return;
        }
        Assert.Equal("Ann", item.textName!.text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "Score: {0:n0}", 1234567), item.textRank!.text);
        Assert.True(d.Mode.countryTop.activeSelf);
        Assert.Equal(shownCountry, flags.textCountry!.text);
        Assert.NotNull(flags.imageCountry!.picture);
    }

    /// <summary>After the growth the card turns its loading ring until the leaderboard answers; an empty board keeps the placeholder.</summary>
    [Fact]
    public void TheGrownPanelAsksForTheBestPlayerWithALoadingRingUntilTheAnswer()
    {
        var d = HomeSceneDriver.Start();
        var item = d.Mode.playerTop!.GetComponent<PlayerItem>()!;
        // Frame 29 is the last one of the growth and frame 30 completes the half second, so the
        // ring must appear between these two steps.
        d.Step(29);
        Assert.False(d.Mode.playerLoading!.activeSelf);
        d.Step();
        Assert.True(d.Mode.playerLoading.activeSelf);
        // The answer does not come after a fixed number of frames, so the loop steps until the
        // ring goes out and is bounded by real time instead.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (d.Mode.playerLoading.activeSelf)
        {
            d.Step();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the leaderboard never answered");
        }
        // Here the ring has gone, so the placeholder is the outcome of the answer and not merely
        // the state before it.
        Assert.Equal("No best player yet", item.textName!.text);
        Assert.False(d.Mode.countryTop!.activeSelf);
    }

    /// <summary>With a local profile the invite hands the player the link: on the clipboard and in a box.</summary>
    [Fact]
    public void TheLocalProfilesInviteCopiesTheLinkAndShowsIt()
    {
        var d = HomeSceneDriver.Start();
        // A fresh name for each run keeps the profile apart from those of other runs.
        var dataDir = Path.Combine(Path.GetTempPath(), "tilvora-invite-" + Guid.NewGuid().ToString("N")[..8]);
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dataDir);
        d.Press("InviteButton");
        // Goes through Uri because AbsoluteUri is the normalised form, which may differ from the
        // configured text, for instance by a closing slash.
        string link = new Uri(VantorConfigs.INVITE_LINK).AbsoluteUri;
        Assert.Equal(link, ((MemoryClipboard)Tilvora.Platform.Platform.Clipboard).Text);
        var shown = Assert.Single(d.Dialog.Calls);
        Assert.StartsWith("Show(" + LocalProfileNetwork.InviteTitle + ",", shown);
        Assert.Contains(link, shown);
        // The box only informs, so it must offer a single button and no choice.
        Assert.EndsWith(",SubmitOnly)", shown);
        // Closing the box must leave the player on the home screen.
        DialogReports.Post(true);
        d.Step();
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
    }

    [Theory]
    [InlineData("", "PLAY")]
    [InlineData("-1,3,-1", "CONTINUE")]
    public void PlaySaysContinueWhileASavedGameWaits(string saved, string caption)
    {
        HomeSceneDriver.Start(store: p => p.SetString(DataManager.KEY_GAME, saved));
        var play = HomeSceneDriver.Button("PlayButton");
        Assert.Equal(caption, play.transform.Find("Caption")!.gameObject.GetComponent<TextRenderer>()!.text);
    }

    /// <summary>
    /// Every frame drawn before the card has grown shows it no larger than the growth has reached:
    /// the first frame of the home screen draws what the growth starts from, not the full card.
    /// </summary>
    [Fact]
    public void TheHomeCardsFirstFramesShowItGrowingFromNothing()
    {
        TestWorld.Reset();
        Camera.SetWindow(540, 960);
        Tilvora.GameBoot.Start(null);
        var widths = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            Engine.Step(1f / 60f);
            var drawn = new List<Graphic>();
            RenderList.Collect(drawn);
            var card = drawn.FirstOrDefault(g => g.name == "Card" && g.transform.parent?.name == "ModePanel");
            widths.Add(card == null ? 0 : card.WorldSize.X);
        }
        int first = widths.FindIndex(w => w > 0.01f);
        Assert.True(first >= 0, "the card never shows");
        for (int i = 1; i < widths.Count; i++)
            Assert.True(widths[i] >= widths[i - 1] - 1e-4f, "the card shrinks between frames: " + string.Join(" ", widths.Select(w => w.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.True(widths[first] < widths[^1] * 0.5f, $"the card's first frame is {widths[first]:0.00} of {widths[^1]:0.00}");
    }

    static void AwaitBestPlayer(HomeSceneDriver d)
    {
        d.Wait(0.6f);   // grown, then asked
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (d.Mode.playerLoading!.activeSelf)
        {
            d.Step();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the leaderboard never answered");
        }
    }

    /// <summary>
    /// With nobody to show, the best-player card says why (the board is empty, or out of reach)
    /// and what the player can do; a failure later never hides a player shown.
    /// </summary>
    [Fact]
    public void TheBestPlayerCardWithNobodyToShowSpeaksToThePlayer()
    {
        // The embedded database answers, with nobody on its board.
        var d = HomeSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, 310));
        AwaitBestPlayer(d);
        var card = HomeSceneDriver.Single<PlayerItem>();
        Assert.Equal(("Nobody on the board yet", "Log in: your 310 leads"), (card.textName!.text, card.textRank!.text));
        d.Mode.ProcessPlayerTop(1, new LeaderConfig { FbId = "1", UserName = "Ann", Score = 900, CountryCode = "GB" });
        d.Mode.ProcessPlayerTop(0, null);
        Assert.Equal("Ann", card.textName.text);

        // A cloud database that cannot be reached (a headless run has no network).
        var settings = Path.Combine(Path.GetTempPath(), "tilvora-offline-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(settings, "{\"FIREBASE_URL\":\"https://db.example.invalid\"}");
        var offline = HomeSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, 310), facilities: () => VantorConfigs.Load(settings));
        AwaitBestPlayer(offline);
        card = HomeSceneDriver.Single<PlayerItem>();
        Assert.Equal(("Leaderboard offline", "Connect to see who leads"), (card.textName!.text, card.textRank!.text));
        File.Delete(settings);
    }
}
