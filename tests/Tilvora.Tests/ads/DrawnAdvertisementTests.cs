/*
 * Plays the desktop's test advertisements inside a running game scene and checks placement, input
 * blocking, closing, payment and clean-up. A test starts the scene through StartGame, or through
 * Ready when the first loads must be finished, then asks VantorAdsManager or AdStage for an
 * advertisement and moves time on with Step and Wait. What is on screen is looked up by object
 * name under AdStage, while opened pages and dialogs are read from recorders. The networks,
 * recorders and pictures sit in static Platform properties, so they have to be in place before the
 * advertising is set up.
 */
using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The desktop's own test advertisements in the real game scene, frame by frame: where they sit,
/// what they hold back from the game, how they end and what a watched video pays.
/// </summary>
public class DrawnAdvertisementTests
{
    /// <summary>
    /// The waits and texts in the tests follow from these numbers: 1.1 s gets past a load, 3.1 s
    /// past the close delay, and a video starts at "Reward in 5". Change them together.
    /// </summary>
    static readonly AdSettings Quick = new() { LoadSeconds = 1, CloseSeconds = 3, VideoSeconds = 5 };

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the recorded calls start empty
    /// every time.
    /// </summary>
    readonly RecordingDialog dialog = RecordingDialog.Install();
    /// <summary>
    /// Stays null until the callback in StartGame has run, so read it only after the scene is
    /// started.
    /// </summary>
    RecordingUrls urls = null!;

    /// <summary>
    /// The networks are replaced inside the store callback. The caller's own callback runs last and
    /// can therefore override anything set here, as the icon test does with Pictures. Advertising
    /// is not set up yet; Ready or the test does that.
    /// </summary>
    GameSceneDriver StartGame(AdSettings settings, Action<MemoryPreferenceStore>? store = null) =>
        GameSceneDriver.Start(store: p =>
        {
            Tilvora.Platform.Platform.Ads = new DesktopAdNetwork(settings);
            Tilvora.Platform.Platform.VideoAds = new DesktopVideoNetwork(settings);
            urls = RecordingUrls.Install();
            store?.Invoke(p);
        });

    /// <summary>The game scene with advertising set up and every first load done.</summary>
    GameSceneDriver Ready(AdSettings settings, Action<MemoryPreferenceStore>? store = null)
    {
        var d = StartGame(settings, store);
        VantorAdsManager.Instance.setup();
        // The extra 0.1 s carries the clock past the end of the load, not just up to it.
        d.Wait(settings.LoadSeconds + 0.1f);
        return d;
    }

    /// <summary>
    /// Walks depth first, a parent before its children, and leaves out the starting transform
    /// itself. Inactive objects are included; callers filter them if they need to.
    /// </summary>
    static IEnumerable<Transform> Below(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Below(c)) yield return d;
        }
    }

    /// <summary>
    /// Objects already marked for destruction are skipped, so one replaced in this frame does not
    /// count as a second match. Two live objects of the same name make SingleOrDefault throw; a
    /// null root or no match gives null.
    /// </summary>
    static GameObject? Find(Transform? root, string name) => root == null ? null :
        Below(root).Select(t => t.gameObject).SingleOrDefault(g => g.name == name && g.activeInHierarchy && !g.pendingDestroy);

    /// <summary>A shown object of the stage by name: a banner slot, or a part of the full-screen advertisement.</summary>
    static GameObject? Shown(string name) => Find(AdStage.Get().FullScreenRoot?.transform, name) ?? Find(AdStage.Get().transform, name);

    /// <summary>
    /// Throws when the object or its TextRenderer is missing, but returns an empty text as it is,
    /// so a finished countdown ("") differs from an absent one.
    /// </summary>
    static string Text(string name) => Find(AdStage.Get().FullScreenRoot?.transform, name)?.GetComponent<TextRenderer>()?.text
        ?? throw new InvalidOperationException("no text " + name + " on the full-screen advertisement");

    /// <summary>
    /// Throwing on absence lets a bare call serve as the check that closing is now offered.
    /// </summary>
    static Button CloseButton() => Find(AdStage.Get().FullScreenRoot?.transform, "CloseButton")?.GetComponent<Button>()
        ?? throw new InvalidOperationException("the advertisement shows no close button");

    static void Music(GameSceneDriver d) => SoundManager.Instance.PlayMusic("background", true);

    /// <summary>
    /// False both when the music is paused and when no voice exists, so tests start the music first
    /// to give the answer a meaning.
    /// </summary>
    static bool MusicPlaying(GameSceneDriver d) => d.Audio.Of("background").Any(v => v.IsPlaying);

    /// <summary>Reference pixels (y up) of a graphic's lower edge.</summary>
    static float Bottom(Graphic g) => (g.transform.position.Y - g.WorldSize.Y / 2) * Tilvora.Screens.Builders.UiBuilder.PixelsPerUnit;

    [Fact]
    public void PanelsThatShowBesideTheRectangleKeepEveryButtonAboveIt()
    {
        var d = StartGame(Quick);
        d.Hud.ShowGameOver(10, 20);
        d.Wait(2.1f);
        d.Hud.DisplayPause(true);
        d.Hud.ShowHighScore();
        foreach (var panel in new[] { d.Hud.pause!, OverLayer.Instance.objBoard!, d.Hud.panelLeader! })
        {
            // Below also yields inactive objects, so hidden buttons are measured too. The list
            // must not be empty, because Assert.All passes on an empty one.
            var buttons = Below(panel.transform).Select(t => t.gameObject.GetComponent<Button>()).OfType<Button>().ToList();
            Assert.NotEmpty(buttons);
            Assert.All(buttons, b => Assert.True(Bottom(b.image!) >= Scenes.AdRectTop,
                $"{panel.name}/{b.name} reaches down to {Bottom(b.image!)}, into the rectangle"));
        }
    }

    [Fact]
    public void BannersSitAtTheBottomOneAtATimeAndAdvertiseTheMakersApps()
    {
        var d = StartGame(Quick);
        // Added before setup, so the rectangle and the banner both have an app to advertise.
        VantorExecute.Instance.listApp.Add(new VantorApp { appName = "Moss Garden", appPackage = "com.vantor.moss" });
        var ads = VantorAdsManager.Instance;
        ads.setup();
        ads.ShowBannerRect();
        d.Wait(1.1f);
        var rect = Shown("TestRectangle")!;
        Assert.Null(Shown("TestBanner"));
        var card = rect.transform.Find("Card")!.gameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(-640, Bottom(card), 1);
        Assert.Equal("Moss Garden", Find(rect.transform, "Name")!.GetComponent<TextRenderer>()!.text);

        // The rectangle is never hidden explicitly: asking for the banner has to remove it.
        ads.ShowBanner();
        d.Step();
        Assert.Null(Shown("TestRectangle"));
        Assert.NotNull(Shown("TestBanner"));
        ads.DisableAds();
        d.Step();
        Assert.Null(Shown("TestBanner"));
        // The banner must return without another ShowBanner call, so the earlier request has to
        // survive DisableAds.
        ads.EnableAds();
        d.Step();
        SceneButtons.Find(Shown("TestBanner")!, "Card").Click();
        Assert.Equal(VantorConfigs.StorePage("com.vantor.moss"), urls.Opened.Single());
    }

    [Fact]
    public void AnInterstitialHoldsTheGameUntilItsCloseButtonOrEscAfterAFewSeconds()
    {
        var d = Ready(Quick);
        Music(d);
        // Stands in for game code that listens to Esc; its count must stay 0 when the
        // advertisement takes the key.
        var escapes = new GameObject("EscapeProbe").AddComponent<KeyProbe>();
        VantorAdsManager.Instance.ShowInter();
        d.Step();
        Assert.True(AdStage.Get().ShowingFullScreen);
        Assert.False(MusicPlaying(d));
        Assert.Equal("Close in 3", Text("Countdown"));
        Assert.Null(Find(AdStage.Get().FullScreenRoot!.transform, "CloseButton"));

        // Under it the game takes nothing: not the pause button, not a key.
        d.Tap(GameSceneDriver.UiPixel(-290, 560));
        Input.SetKey(Key.Pause, true);
        d.Step();
        Input.SetKey(Key.Pause, false);
        // The same 0.6 s is enough for the pause panel to appear at the end of this test, so its
        // absence here shows that the input was blocked, not merely late.
        d.Wait(0.6f);
        Assert.False(d.Hud.pause!.activeSelf);
        Assert.True(AdStage.Get().ShowingFullScreen);

        // Together with the 0.6 s above this makes at least 3.1 s, just past the 3 s close delay.
        d.Wait(2.5f);
        Assert.Equal("", Text("Countdown"));
        CloseButton();
        PressEscape(d);
        Assert.False(AdStage.Get().ShowingFullScreen);
        // Two more frames give a leaked Esc the chance to reach the probe before it is read.
        d.Step(2);
        Assert.Equal(0, escapes.Downs);
        Assert.True(MusicPlaying(d));
        // The game answers again.
        d.Tap(GameSceneDriver.UiPixel(-290, 560));
        d.Wait(0.6f);
        Assert.True(d.Hud.pause!.activeSelf);
    }

    /// <summary>
    /// Esc during the countdown is not forgotten: the advertisement says so and closes the moment
    /// closing is allowed, never before; the game sees neither Esc.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.5f)]
    [InlineData(2.9f)]
    public void EscBeforeTheCloseButtonClosesTheInterstitialAsSoonAsItMay(float escAt)
    {
        var d = Ready(Quick);
        var escapes = new GameObject("EscapeProbe").AddComponent<KeyProbe>();
        VantorAdsManager.Instance.ShowInter();
        d.Step();
        float shownAt = Time.time;
        // PressEscape itself takes two frames, which are subtracted here. With 2.9 the next check
        // runs at about 2.9 s, still before closing is allowed at 3 s.
        d.Wait(escAt - 2 * GameSceneDriver.Dt);
        PressEscape(d);
        Assert.True(AdStage.Get().ShowingFullScreen, "closed before closing was allowed");
        Assert.StartsWith("Closing in ", Text("Countdown"));
        TestWorld.StepUntil(() => !AdStage.Get().ShowingFullScreen, "the advertisement to close");
        float closedAfter = Time.time - shownAt;
        // Closing must follow CloseSeconds and not the key press: for all three times it falls
        // between 2.95 and 3.05 s.
        Assert.InRange(closedAfter, Quick.CloseSeconds - 0.05f, Quick.CloseSeconds + 0.05f);
        Assert.False(d.Hud.pause!.activeSelf);
        Assert.Equal(0, escapes.Downs);
    }

    [Fact]
    public void ABannerThatComesUpUnderAFullScreenAdvertisementStaysBeneathIt()
    {
        var d = Ready(Quick);
        VantorAdsManager.Instance.ShowInter();
        // Both are asked for while the interstitial is up; the later request wins, so the banner
        // is the one looked up below.
        VantorAdsManager.Instance.ShowBannerRect();
        VantorAdsManager.Instance.ShowBanner();
        d.Step();
        var drawn = new List<Graphic>();
        RenderList.Collect(drawn);
        var screen = AdStage.Get().FullScreenRoot!.transform;
        var banner = Shown("TestBanner")!.transform;
        // The banner's own transform is tested separately because Below leaves out its starting
        // point.
        int lastBanner = drawn.FindLastIndex(g => Below(banner).Contains(g.transform) || g.transform == banner);
        int firstScreen = drawn.FindIndex(g => Below(screen).Contains(g.transform));
        // Later entries are drawn on top, so the banner's last graphic must come before the
        // screen's first: with the screen starting at 5, the banner may end at 4 at most. The
        // lower bound 0 also fails a banner that was not drawn, since its index is -1.
        Assert.InRange(lastBanner, 0, firstScreen - 1);
    }

    /// <summary>
    /// Key down and key up each get their own frame, so the press is seen once and the key is free
    /// again afterwards. Callers that count time must allow for these two frames.
    /// </summary>
    static void PressEscape(GameSceneDriver d)
    {
        Input.SetKey(Key.Escape, true);
        d.Step();
        Input.SetKey(Key.Escape, false);
        d.Step();
    }

    /// <summary>
    /// Watching past the 5 s video raises the 100 starting coins to 120; closing after 2 s leaves
    /// them at 100.
    /// </summary>
    [Theory]
    [InlineData(6, 120)]
    [InlineData(2, 100)]
    public void TheRewardBoxOnTheScoreBoardPlaysACountdownAndPaysOnlyWhenWatched(float closeAfter, int coins)
    {
        var d = Ready(Quick);
        // The board itself brings no interstitial here, so the reward box is the only advertisement.
        VantorExecute.Instance.adsOver = 0;
        d.Hud.ShowGameOver(10, 20);
        d.Wait(2.1f);
        var board = OverLayer.Instance.objBoard!;
        var count = Below(board.transform).Single(t => t.name == "Count").gameObject.GetComponent<TextRenderer>()!;
        Assert.Equal("100", count.text);

        SceneButtons.Find(board, "RewardButton").Click();
        DialogReports.Post(true);
        d.Step(2);
        Assert.Equal("Reward in 5", Text("Countdown"));
        Assert.Equal("NO REWARD", Text("CloseCaption"));
        // Two of the five seconds pass, which leaves 3 on the countdown.
        d.Wait(2);
        Assert.Equal("Reward in 3", Text("Countdown"));

        // Two seconds are already used, so 6 waits four more and 2 closes at once.
        d.Wait(closeAfter - 2);
        if (coins > 100) Assert.Equal("Reward earned!", Text("Status"));
        CloseButton().Click();
        d.Step(2);
        Assert.False(AdStage.Get().ShowingFullScreen);
        // The default 100 equals the starting coins, so an unpaid run passes whether or not the
        // key was ever written.
        Assert.Equal(coins, d.Prefs.GetInt(DataManager.KEY_COIN, 100));
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), count.text);
        // Only message dialogs are ruled out; other recorded dialog calls are allowed here.
        Assert.DoesNotContain(dialog.Calls, c => c.StartsWith("Show(Message", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(6, 120)]
    [InlineData(1, 100)]
    public void TheVideoNetworkLooksItsOwnAndPaysForAFinishedVideo(float closeAfter, int coins)
    {
        // With Rewarded set to Never the first network has no video to give, so the request falls
        // through to the video network, recognised by its "TEST VIDEO" tag.
        var d = Ready(new AdSettings { LoadSeconds = 1, CloseSeconds = 3, VideoSeconds = 5, Rewarded = AdFill.Never });
        VantorAdsManager.Instance.ShowVideoReward();
        d.Step();
        Assert.Equal("TEST VIDEO", Text("TagText"));
        Assert.Equal("Reward in 5", Text("Countdown"));
        d.Wait(closeAfter);
        CloseButton().Click();
        d.Step();
        Assert.Equal(coins, DataManager.GetCoin());
        Assert.Empty(dialog.Calls);
    }

    [Fact]
    public void AVideoThatFailsOnAFirstNetworkTurnEndsInTheNotice()
    {
        // The first network has no video and the second fails to show its own, so the player gets
        // exactly one notice, no screen and no coins.
        var d = Ready(new AdSettings { LoadSeconds = 1, Rewarded = AdFill.Never, VideoFails = AdFill.Always });
        VantorAdsManager.Instance.ShowVideoReward();
        d.Step();
        Assert.False(AdStage.Get().ShowingFullScreen);
        Assert.Equal("Show(Message,No has video to reward. Please try again later!,SubmitOnly)", dialog.Calls.Single());
        Assert.Equal(100, DataManager.GetCoin());
    }

    [Fact]
    public void AHouseInterstitialOpensTheStoreAndReportsLeavingTheGame()
    {
        var d = Ready(Quick);
        // The app joins the list after loading has finished and is still shown, so the advertised
        // app is picked when the interstitial appears, not when it loads.
        VantorExecute.Instance.listApp.Add(new VantorApp { appName = "Moss Garden", appPackage = "com.vantor.moss" });
        Music(d);
        VantorAdsManager.Instance.ShowInter();
        d.Step();
        Assert.Equal("Moss Garden", Text("Name"));
        Assert.Equal("MG", Text("Initials"));
        d.Wait(3.1f);
        d.Tap(GameSceneDriver.UiPixel(0, 60));
        Assert.Equal(VantorConfigs.StorePage("com.vantor.moss"), urls.Opened.Single());
        // Opening the store page does not close the advertisement, and the music stays silent with
        // it.
        Assert.True(AdStage.Get().ShowingFullScreen);
        Assert.False(MusicPlaying(d));
    }

    [Fact]
    public void ARectangleAskedForUnderAFullScreenAdvertisementStaysUnderIt()
    {
        var d = Ready(Quick);
        VantorExecute.Instance.listApp.Add(new VantorApp { appName = "Moss Garden", appPackage = "com.vantor.moss" });
        // The pause panel asks for both at once.
        VantorAdsManager.Instance.ShowInter();
        VantorAdsManager.Instance.ShowBannerRect();
        d.Wait(Quick.LoadSeconds + 0.1f);
        Assert.NotNull(Shown("TestRectangle"));

        // Aims at the middle of the rectangle's place, where a tap would reach its card if it lay
        // on top.
        var centre = GameSceneDriver.UiPixel(0, AdStage.RectY);
        var world = Camera.ScreenToWorldPoint(new Vector3(centre.X, centre.Y, 0));
        var top = Ui.HitTest(new Vector2(world.X, world.Y));
        bool underScreen = false;
        // Climbs from the object hit to its ancestors; finding the full-screen root among them
        // proves that the hit belongs to it. Hitting nothing leaves the flag false and fails the
        // test.
        for (var t = top?.transform; t != null; t = t.parent) underScreen |= t == AdStage.Get().FullScreenRoot!.transform;
        Assert.True(underScreen,
            $"{top?.name} of {top?.transform.parent?.name} lies over the full-screen advertisement");
        d.Tap(centre);
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public void ALongAppNameStaysInsideEveryHouseAdvertisement()
    {
        var d = Ready(Quick);
        VantorExecute.Instance.listApp.Add(new VantorApp { appName = "The Very Long Name Of Another Game By The Maker", appPackage = "com.vantor.long" });
        var ads = VantorAdsManager.Instance;
        ads.ShowBannerRect();
        d.Wait(Quick.LoadSeconds + 0.1f);
        AssertNameFits("TestRectangle");
        ads.ShowBanner();
        d.Step();
        AssertNameFits("TestBanner");
        ads.ShowInter();
        d.Step();
        AssertNameFits("FullScreen");
    }

    /// <summary>
    /// Compares the width limit given to the text, not the measured width of this name. A limit of
    /// 0 fails too, so each layout has to set one.
    /// </summary>
    static void AssertNameFits(string advertisement)
    {
        var ad = Shown(advertisement) ?? throw new InvalidOperationException(advertisement + " is not shown");
        var text = Find(ad.transform, "Name")!.GetComponent<TextRenderer>()!;
        var card = ad.transform.Find("Card")!.gameObject.GetComponent<SpriteRenderer>()!;
        Assert.True(text.MaxWidth > 0 && text.MaxWidth <= card.Size.X, $"{advertisement}: name up to {text.MaxWidth} wide on a card {card.Size.X} wide");
    }

    [Theory]
    [InlineData(AdStage.Kind.Interstitial)]
    [InlineData(AdStage.Kind.Video)]
    public void EveryPartOfAHouseFullScreenAdvertisementSitsOnItsCard(AdStage.Kind kind)
    {
        Ready(Quick);
        VantorExecute.Instance.listApp.Add(new VantorApp { appName = "Moss Garden", appPackage = "com.vantor.moss" });
        // Goes straight to the stage, past the networks, so both kinds are laid out with the same
        // settings and app.
        Assert.True(AdStage.Get().ShowFullScreen(kind, Quick, null, _ => { }, null));
        var root = AdStage.Get().FullScreenRoot!.transform;
        var card = Find(root, "Card")!.GetComponent<SpriteRenderer>()!;
        // The card picture's own shadow takes about this much of its edge.
        const float Edge = 15;
        // For example, a card 400 high centred on 0 leaves -185..185 for its parts. Local
        // positions are compared, which holds only while the card and its parts share one parent
        // space.
        float cardTop = card.transform.localPosition.Y + card.Size.Y / 2 - Edge, cardBottom = card.transform.localPosition.Y - card.Size.Y / 2 + Edge;
        foreach (var name in new[] { "Icon", "Name", "Get", "GetText" })
        {
            var g = Find(root, name)!.GetComponent<Graphic>()!;
            // A text counts as high as its font size, other graphics as high as their Size: a text
            // of size 30 at y 100 spans 85..115.
            float y = g.transform.localPosition.Y, half = (g is TextRenderer text ? text.FontSize : g.Size.Y) / 2;
            Assert.True(y + half <= cardTop && y - half >= cardBottom,
                $"{kind} {name} spans {y - half}..{y + half}, off the card's {cardBottom}..{cardTop}");
        }
    }

    [Fact]
    public void AHouseAdvertisementShowsTheIconThePromotionTilesCachedAndGivesItBack()
    {
        var pictures = new HeadlessPictures();
        var d = Ready(Quick, _ => Tilvora.Platform.Platform.Pictures = pictures);
        string before = Tilvora.Platform.Platform.PersistentDataPath;
        // A fresh folder for each run keeps cached icons of other runs out of the result. The path
        // must be switched before IconCache.Store is called.
        string dir = Path.Combine(Path.GetTempPath(), "tilvora-ads-" + Guid.NewGuid().ToString("N")[..8]);
        Tilvora.Platform.Platform.PersistentDataPath = dir;
        try
        {
            const string Url = "https://example.com/icons/moss.png";
            // Stored under the same address that the app names as its icon, which is how the
            // advertisement finds it.
            IconCache.Store(Url, PngWriter.Disc(64, Rgba.White));
            VantorExecute.Instance.listApp.Add(new VantorApp { appName = "Moss Garden", appPackage = "com.vantor.moss", appIcon = Url });

            VantorAdsManager.Instance.ShowInter();
            d.Step();
            var icon = Find(AdStage.Get().FullScreenRoot!.transform, "Icon")!.GetComponent<SpriteRenderer>()!;
            // Single also shows that the icon was decoded only once.
            Assert.Same(pictures.Decoded.Single(), icon.picture);
            Assert.Null(Find(AdStage.Get().FullScreenRoot!.transform, "Initials"));
            d.Wait(3.1f);
            CloseButton().Click();
            d.Step();
            Assert.True(pictures.Decoded.Single().IsDisposed, "the icon outlived its advertisement");
        }
        finally
        {
            // These properties are static and would reach later tests, so they are reset even when
            // an assertion fails. Pictures gets a new instance, not the previous one.
            Tilvora.Platform.Platform.PersistentDataPath = before;
            Tilvora.Platform.Platform.Pictures = new HeadlessPictures();
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so the clean-up does not hide the test's own failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Counts the frames in which a component of the scene sees Esc go down.
    /// </summary>
    sealed class KeyProbe : Component
    {
        public int Downs;
        protected override void Update() { if (Input.GetKeyDown(Key.Escape)) Downs++; }
    }
}
