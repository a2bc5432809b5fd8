using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Every screen and panel as a player meets it, with the test advertisements filling: no two live
/// buttons overlap, every text stays inside its card (a button's caption inside its button, a text
/// outside any card on the screen), and every live button keeps at least its own height from a
/// shown banner or rectangle.
/// The rules hold whatever the numbers are, so a moved row or a new one is checked as it is.
/// </summary>
public class LayoutInvariantTests
{
    /// <summary>The advertisement that shows with the screen, so the check against it is never empty by mistake.</summary>
    public enum ShownAd { None, Banner, Rectangle, FullScreen }

    // Every banner fills; full-screen ones only where a case asks, so they cover nothing by chance.
    static readonly AdSettings Filling = new() { LoadSeconds = 0.1f, Interstitial = AdFill.Never, Video = AdFill.Never };

    static VantorApp App(string name) => new() { appPackage = "com.example." + name, appIcon = "", appName = name };

    static readonly LeaderConfig Champion = new() { CountryCode = "VN", FbId = "42", Score = 1234567890, UserName = "Annabelle Wintergreen-Castellano" };

    static List<LeaderConfig> Players(int n) => Enumerable.Range(1, n)
        .Select(i => new LeaderConfig { CountryCode = "US", FbId = "p" + i, Score = 2_000_000_000 - i * 1000, UserName = "Player with a long name " + i })
        .ToList();

    static GameSceneDriver Game(AdSettings? settings = null, Action<MemoryPreferenceStore>? store = null)
    {
        var d = GameSceneDriver.Start(store: p =>
        {
            Tilvora.Platform.Platform.Ads = new DesktopAdNetwork(settings ?? Filling);
            Tilvora.Platform.Platform.VideoAds = new DesktopVideoNetwork(settings ?? Filling);
            store?.Invoke(p);
        });
        VantorExecute.Instance.listApp = [App("a"), App("b"), App("c"), App("d")];
        VantorAdsManager.Instance.setup();
        d.Wait(0.3f);
        return d;
    }

    static HomeSceneDriver Home()
    {
        var d = HomeSceneDriver.Start(facilities: () =>
        {
            Tilvora.Platform.Platform.Ads = new DesktopAdNetwork(Filling);
            Tilvora.Platform.Platform.VideoAds = new DesktopVideoNetwork(Filling);
        });
        VantorExecute.Instance.listApp = [App("a"), App("b"), App("c"), App("d")];
        d.Wait(1.5f);
        return d;
    }

    static void Leaderboard(GameObject panel)
    {
        TestWorld.Frames(60, 1f / 60f);
        panel.GetComponent<LeaderManager>()!.ProcessData(1, Players(60));
        TestWorld.Frames(60, 1f / 60f);
    }

    static readonly Dictionary<string, (ShownAd Ad, Action Open)> Screens = new()
    {
        ["home"] = (ShownAd.Rectangle, () => Home()),
        ["home card with a best player and promotion tiles"] = (ShownAd.Rectangle, () =>
        {
            var d = Home();
            Tilvora.Platform.Platform.Pictures = new HeadlessPictures(["Flags/VN"]);
            d.Mode.ProcessPlayerTop(1, Champion);
            d.Mode.DisplayOtherAds(true);
            d.Wait(0.3f);
        }
        ),
        ["home card with a best player from the United Kingdom"] = (ShownAd.Rectangle, () =>
        {
            var d = Home();
            Tilvora.Platform.Platform.Pictures = new HeadlessPictures(["Flags/GB"]);
            d.Mode.ProcessPlayerTop(1, new LeaderConfig { CountryCode = "GB", FbId = "7", Score = 1_000_000, UserName = "Ann" });
            d.Wait(0.3f);
        }
        ),
        ["home with the power button's name shown"] = (ShownAd.Rectangle, () =>
        {
            var d = Home();
            var exit = HomeSceneDriver.Button("ExitButton");
            PointAt(exit);
            d.Wait(ButtonLabel.RestSeconds + 0.1f);
            Assert.True(exit.transform.Find("Label")!.gameObject.activeSelf, "the name does not show");
        }
        ),
        ["home with the music switch's name shown"] = (ShownAd.Rectangle, () =>
        {
            var d = Home();
            var music = HomeSceneDriver.Button("MusicButton");
            PointAt(music);
            d.Wait(ButtonLabel.RestSeconds + 0.1f);
            Assert.True(music.transform.Find("Label")!.gameObject.activeSelf, "the name does not show");
        }
        ),
        ["home leaderboard with 60 players"] = (ShownAd.None, () =>
        {
            var d = Home();
            d.Press("LeaderButton");
            Leaderboard(d.Mode.leaderPanel!);
        }
        ),
        ["home daily board with 50 players"] = (ShownAd.None, () =>
        {
            var d = Home();
            d.Press("DailyBoardButton");
            TestWorld.Frames(60, 1f / 60f);
            var daily = HomeSceneDriver.Single<DailyManager>();
            var entries = Players(50).Select(p => new DailyEntry { CountryCode = p.CountryCode, FbId = p.FbId, Score = p.Score, UserName = p.UserName }).ToList();
            daily.ShowToday(new DailyBoard.Board(entries, 0, entries[^1], 1234));
            daily.ShowYesterday(new DailyBoard.Board(entries, 0, null, 0));
            TestWorld.Frames(60, 1f / 60f);
        }
        ),
        ["statistics of a first-time player"] = (ShownAd.None, () =>
        {
            var d = Home();
            d.Press("StatsButton");
            d.Wait(0.5f);
        }
        ),
        ["statistics after 100 games at the largest scores"] = (ShownAd.None, () =>
        {
            var d = Home();
            StatsPanelTests.Finish(Enumerable.Range(0, 100).Select(i => int.MaxValue - i));
            d.Press("StatsButton");
            d.Wait(0.5f);
        }
        ),
        ["languages"] = (ShownAd.None, () =>
        {
            var d = Home();
            d.Press("LanguageButton");
            d.Wait(0.5f);
        }
        ),
        ["game"] = (ShownAd.Banner, () => Game()),
        ["game with a ten-digit score"] = (ShownAd.Banner, () =>
        {
            var d = Game();
            d.Hud.SetScore(2_000_000_000);
            d.Hud.SetBestScore(2_000_000_000);
            d.Step();
        }
        ),
        ["welcome back"] = (ShownAd.Banner, () => { var d = Game(); d.Hud.DisplayWelcome(true); d.Wait(0.5f); }
        ),
        ["pause with promotion tiles"] = (ShownAd.Rectangle, () => { var d = Game(); d.Hud.DisplayPause(true); d.Wait(0.6f); }
        ),
        ["score board"] = (ShownAd.Rectangle, () => { var d = Game(); d.Hud.ShowGameOver(1_234_567_890, 2_000_000_000); d.Wait(3); }
        ),
        ["score board with the reward button's name and countdown shown"] = (ShownAd.Rectangle, () =>
        {
            var d = Game();
            d.Hud.ShowGameOver(10, 20);
            d.Wait(3);
            VantorAdsManager.Instance.currentReward = 1;
            VantorExecute.Instance.TimeReward = 0;
            var reward = SceneButtons.Find(OverLayer.Instance.objBoard!, "RewardButton");
            d.MoveTo(new System.Numerics.Vector2(reward.transform.position.X, reward.transform.position.Y));
            d.Wait(ButtonLabel.RestSeconds + 0.1f);
            Assert.True(reward.transform.Find("Label")!.gameObject.activeSelf, "the name does not show");
            Assert.True(reward.transform.Find("Wait")!.gameObject.activeSelf, "the countdown does not show");
        }
        ),
        ["game watching a day's replay"] = (ShownAd.Banner, () =>
        {
            var (record, score) = RecordVerifierTests.PlayedGame(new DateOnly(2027, 1, 2));
            var d = Game(store: _ => DailyChallenge.RequestReplay("2027-01-02",
                new DailyEntry { FbId = "p", UserName = "A player with a name that will not fit in the bar at all", Score = 2_000_000_000, Record = record, Version = 1 }));
            d.Wait(2);
        }
        ),
        ["score board of a day's practice game"] = (ShownAd.Rectangle, () =>
        {
            var d = Game();
            d.Hud.ShowGameOver(1_234_567_890, 2_000_000_000);
            d.Wait(3);
            OverLayer.Instance.textScoreLabel!.text = OverLayer.DailyPracticeText;
            d.Step();
        }
        ),
        ["score board with a new best"] = (ShownAd.Rectangle, () => { var d = Game(); d.Hud.ShowGameOver(2_000_000_000, 10); d.Wait(3); }
        ),
        ["game leaderboard with 60 players"] = (ShownAd.None, () =>
        {
            var d = Game();
            d.Hud.ShowHighScore();
            Leaderboard(d.Hud.panelLeader!);
        }
        ),
        ["game leaderboard offline with nobody listed"] = (ShownAd.None, () =>
        {
            var d = Game(store: p => p.SetInt(DataManager.KEY_BEST, 2_000_000_000));
            d.Hud.ShowHighScore();
            TestWorld.Frames(30, 1f / 60f);
            d.Hud.panelLeader!.GetComponent<LeaderManager>()!.ProcessData(0, null);
            TestWorld.Frames(2, 1f / 60f);
        }
        ),
        ["home leaderboard with nobody listed"] = (ShownAd.None, () =>
        {
            var d = Home();
            d.Press("LeaderButton");
            TestWorld.Frames(60, 1f / 60f);
            d.Mode.leaderPanel!.GetComponent<LeaderManager>()!.ProcessData(1, []);
            TestWorld.Frames(2, 1f / 60f);
        }
        ),
        ["name entry"] = (ShownAd.Banner, () =>
        {
            var d = Game();
            var p = NameEntryPanel.Open(_ => { }, () => { });
            d.Step();
            p.message!.text = NameEntryPanel.TooShort;
            d.Step();
        }
        ),
        ["device login"] = (ShownAd.Banner, () =>
        {
            var d = Game();
            DeviceLoginPanel.Open("WDJB-MJHT", "https://www.example.com/device", () => { });
            d.Step();
        }
        ),
        ["themes"] = (ShownAd.None, () => OpenThemes(Home(), null)),
        // As many themes again and more: the rows share the room, none leaves the card.
        ["themes, nine of them"] = (ShownAd.None, () => OpenThemes(Home(), [.. Enumerable.Range(0, 9).Select(i => Themes.All[i % Themes.All.Count])])),
        ["quit question on the home screen"] = (ShownAd.Rectangle, () =>
        {
            var d = Home();
            Tilvora.Platform.Platform.Dialog = new GameDialog();
            d.Key(Key.Escape);
            d.Wait(0.3f);
            Assert.Single(Engine.AllComponents.OfType<DialogPanel>());
        }
        ),
        ["video offer over the score board"] = (ShownAd.Rectangle, () =>
        {
            var d = Game();
            d.Hud.ShowGameOver(10, 20);
            d.Wait(3);
            Tilvora.Platform.Platform.Dialog = new GameDialog();
            PlatformDialog.Show("Tilvora", OverLayer.RewardOffer, PlatformDialog.Type.OKCancel, () => { });
            d.Wait(0.3f);
        }
        ),
        ["full-screen advertisement"] = (ShownAd.FullScreen, () =>
        {
            var d = Game(new AdSettings { LoadSeconds = 0.1f, CloseSeconds = 0.5f, Video = AdFill.Never });
            VantorAdsManager.Instance.ShowInter();
            d.Wait(1);
        }
        ),
    };

    /// <summary>Window sizes of both arrangements: the phone's column, 16:9, 4:3, 21:9 and a tall narrow window.</summary>
    static readonly (int W, int H)[] Windows = [(540, 960), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (400, 1000)];

    public static TheoryData<string, int, int> ScreenNames
    {
        get
        {
            var data = new TheoryData<string, int, int>();
            foreach (var name in Screens.Keys)
                foreach (var (w, h) in Windows) data.Add(name, w, h);
            return data;
        }
    }

    static void OpenThemes(HomeSceneDriver d, IReadOnlyList<Theme>? themes)
    {
        d.Wait(HomeManager.PanelGrowTime);
        var panel = themes == null ? d.Home.themes! : ThemePanel.Build(d.Home.themes!.transform.parent!, themes);
        panel.Open();
        d.Wait(ThemeManager.GrowTime + 0.1f);
        Assert.True(panel.IsOpen, "the theme panel does not open");
    }

    /// <summary>Reference pixels a card keeps from every edge of the view.</summary>
    public const float CardMargin = 24;

    /// <summary>Rests the pointer (up) on a button's middle.</summary>
    static void PointAt(Button b)
    {
        var p = b.transform.position;
        var screen = Camera.WorldToScreenPoint(p);
        Input.SetPointer(screen.X, screen.Y, false);
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void LiveButtonsDoNotOverlapTextsStayInTheirCardsAndNothingLiveIsUnderAnAdvertisement(string screen, int width, int height) =>
        Check(screen, width, height);

    public static TheoryData<string, string, int, int> ScreensInEveryLanguage
    {
        get
        {
            var data = new TheoryData<string, string, int, int>();
            foreach (var language in Tilvora.Localization.Languages.All.Where(l => !l.IsEnglish))
                foreach (var name in Screens.Keys)
                    foreach (var (w, h) in new[] { (540, 960), (1280, 720) }) data.Add(language.Code, name, w, h);
            return data;
        }
    }

    /// <summary>The same rules with every text in another language, in both arrangements.</summary>
    [Theory]
    [MemberData(nameof(ScreensInEveryLanguage))]
    public void EveryLanguageKeepsTheRules(string language, string screen, int width, int height)
    {
        TestWorld.Language = Tilvora.Localization.Languages.Find(language) ?? throw new ArgumentException("no language " + language);
        try { Check(screen, width, height, language); }
        finally { TestWorld.Language = null; }
    }

    public static TheoryData<string> ScreenKeys => new(Screens.Keys);

    // What the screens' fixtures and the game show that is nobody's words: names, the title, sizes.
    static readonly System.Text.RegularExpressions.Regex Data = new(@"^(TILVORA|Tilvora|Annabelle Wintergreen-Castellano|Ann|Player with a long name \d+|[a-d]|[A-Z]{1,2}|x\d|\d+ x \d+|https?://\S+|[A-Z0-9]{4}-[A-Z0-9]{4})$");

    /// <summary>Every text a screen shows in Spanish is a translation or data: an English text without a key would stay English for every player.</summary>
    [Theory]
    [MemberData(nameof(ScreenKeys))]
    public void EveryWordOnAScreenGoesThroughTheLanguageTables(string screen)
    {
        TestWorld.Language = Tilvora.Localization.Languages.Find("es")!;
        try
        {
            Screens[screen].Open();
            TestWorld.Frames(2, 1f / 60f);
            var english = Texts(AdStage.Get())
                // A country the culture data names in no culture of the language keeps the English table's name.
                .Where(t => t.Translated && t.gameObject.name != "Country" && t.Shown == t.text && t.text.Any(char.IsLetter) && !t.text.Split('\n').All(l => Data.IsMatch(l) || !l.Any(char.IsLetter)))
                .Select(t => $"\"{t.text}\" ({PathOf(t.transform)})").Distinct().ToList();
            Assert.True(english.Count == 0, screen + " shows English in Spanish:\n" + string.Join("\n", english));
        }
        finally { TestWorld.Language = null; }
    }

    static void Check(string screen, int width, int height, string language = "en")
    {
        var faults = Faults(screen, width, height);
        Assert.True(faults.Count == 0, $"{screen} at {width}x{height} in {language}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Opens one screen of <see cref="Screens"/>, resizes the window to <paramref name="width"/> x
    /// <paramref name="height"/> (the default window unless given) and lists every rule it breaks.
    /// </summary>
    public static List<string> Faults(string screen, int width = 540, int height = 960)
    {
        var (ad, open) = Screens[screen];
        open();
        // Resized with the screen up, as a player drags the window's edge or goes full screen.
        Camera.SetWindow(width, height);
        TestWorld.Frames(2, 1f / 60f);
        Assert.Equal(width > height, Camera.Landscape);
        var stage = AdStage.Get();
        var ads = AdCards(stage);
        if (ad == ShownAd.FullScreen) Assert.True(stage.ShowingFullScreen, "no full-screen advertisement shows");
        else if (ad == ShownAd.None) Assert.True(ads.Count == 0 && !stage.ShowingFullScreen, "an advertisement shows: " + string.Join(", ", ads.Select(a => a.Name)));
        else Assert.True(ads.Any(a => a.Name == (ad == ShownAd.Banner ? "TestBanner" : "TestRectangle")),
            $"the {ad} does not show (shown: {string.Join(", ", ads.Select(a => a.Name))})");

        var live = LiveButtons(stage);
        Assert.NotEmpty(live);
        var faults = new List<string>();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
                if (Overlap(live[i].Rect, live[j].Rect))
                    faults.Add($"{PathOf(live[i].Button.transform)} overlaps {PathOf(live[j].Button.transform)}");
        // A slip of the mouse off a button must not land on an advertisement: at least the
        // button's own height lies between them.
        foreach (var (b, rect) in live.Where(l => !IsBelow(l.Button.transform, stage.transform)))
            foreach (var (name, adRect) in ads)
            {
                float h = rect.T - rect.B;
                if (Overlap(rect with { B = rect.B - h, T = rect.T + h, L = rect.L - h, R = rect.R + h }, adRect))
                    faults.Add($"{PathOf(b.transform)} {Show(rect)} is less than its height from the {name} {Show(adRect)}");
            }
        foreach (var t in Texts(stage))
        {
            if (InLabel(t.transform) != null) continue;
            var rect = TextRect(t);
            var (what, inside) = Container(t, stage);
            if (!Within(rect, inside)) faults.Add($"\"{t.text}\" ({PathOf(t.transform)}) {Show(rect)} leaves its {what} {Show(inside)}" + (t.Shown != t.text ? $" as \"{t.Shown}\"" : ""));
        }
        // A button's name, where it shows, stays in the window and clear of every other live
        // button and every text but its own (its own button it may overlap).
        var window = WindowRect();
        foreach (var label in Engine.AllComponents.OfType<ButtonLabel>().Where(l => l.label is { activeInHierarchy: true }))
        {
            var owner = label.GetComponent<Button>()!;
            var back = RectOf(label.label!.transform.Find("Back")!.gameObject.GetComponent<SpriteRenderer>()!);
            var text = TextRect(label.label.transform.Find("Text")!.gameObject.GetComponent<TextRenderer>()!);
            string name = $"the name of {PathOf(owner.transform)}";
            if (!Within(back, window) || !Within(text, window)) faults.Add($"{name} {Show(back)} leaves the window");
            foreach (var (b, rect) in live.Where(l => l.Button != owner))
                if (Overlap(back, rect)) faults.Add($"{name} {Show(back)} covers {PathOf(b.transform)}");
            foreach (var t in Texts(stage).Where(t => InLabel(t.transform) == null && !IsBelow(t.transform, owner.transform)))
                if (Overlap(back, TextRect(t))) faults.Add($"{name} {Show(back)} covers \"{t.text}\"");
        }
        // Every card shows whole in the window, and every card of a panel keeps its margin from the window's edges.
        float margin = CardMargin / UiBuilder.PixelsPerUnit;
        var room = window with { L = window.L + margin, B = window.B + margin, R = window.R - margin, T = window.T - margin };
        foreach (var card in Cards())
        {
            var rect = RectOf(card);
            if (!Within(rect, window)) faults.Add($"{PathOf(card.transform)} {Show(rect)} leaves the window {Show(window)}");
            else if (!InBanner(card.transform) && !Within(rect, room))
                faults.Add($"card {PathOf(card.transform)} {Show(rect)} is nearer than {CardMargin} px to the edge of the window {Show(window)}");
        }
        // Every board cell is square.
        foreach (var cell in Engine.AllComponents.OfType<SpriteRenderer>().Where(c => c.name == "Cell" && c.isActiveAndEnabled))
        {
            var r = RectOf(cell);
            if (MathF.Abs((r.R - r.L) - (r.T - r.B)) > Slack) faults.Add($"board cell {Show(r)} is not square");
        }
        return faults;
    }

    public static TheoryData<int, int> WindowSizes
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var (w, h) in Windows) data.Add(w, h);
            return data;
        }
    }

    /// <summary>A paused player still reads what the game stands at: the score, its label and the best stay clear of the card.</summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void ThePauseCardLeavesTheScoreAndBestInSight(int width, int height)
    {
        var d = Game();
        d.Hud.SetScore(2_000_000_000);
        d.Hud.SetBestScore(2_000_000_000);
        d.Hud.DisplayPause(true);
        d.Wait(0.6f);
        Camera.SetWindow(width, height);
        TestWorld.Frames(2, 1f / 60f);
        var card = d.Hud.pause!.transform.Find("Content")?.Find("Card")?.gameObject.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException("the pause panel has no card");
        Assert.True(card.isActiveAndEnabled, "the pause card does not show");
        var cardRect = RectOf(card);
        var hud = d.Hud.hudTexts.Where(t => t.isActiveAndEnabled && t.text.Length > 0).ToList();
        Assert.Equal(4, hud.Count);
        var covered = hud.Where(t => Overlap(TextRect(t), cardRect) || !Within(TextRect(t), WindowRect()))
            .Select(t => $"\"{t.text}\" {Show(TextRect(t))}").ToList();
        Assert.True(covered.Count == 0, $"at {width}x{height} the pause card {Show(cardRect)} covers or pushes out: " + string.Join(", ", covered));
    }

    static IEnumerable<SpriteRenderer> Cards()
    {
        var drawn = new List<Graphic>();
        RenderList.Collect(drawn);
        return drawn.OfType<SpriteRenderer>().Where(g => g.name == "Card");
    }

    static Rect WindowRect()
    {
        var lt = Camera.ScreenToWorldPoint(new System.Numerics.Vector3(0, 0, 0));
        var rb = Camera.ScreenToWorldPoint(new System.Numerics.Vector3(Camera.ViewWidth, Camera.ViewHeight, 0));
        return new Rect(lt.X, rb.Y, rb.X, lt.Y);
    }

    // ---- what is live, where things are ----

    const float Slack = 0.01f; // world units, about 1.5 reference pixels: touching edges are not an overlap

    internal static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.R, b.R) - Math.Max(a.L, b.L) > Slack && Math.Min(a.T, b.T) - Math.Max(a.B, b.B) > Slack;

    static bool Within(Rect a, Rect outer) =>
        a.L >= outer.L - Slack && a.R <= outer.R + Slack && a.B >= outer.B - Slack && a.T <= outer.T + Slack;

    internal static string Show(Rect r) => FormattableString.Invariant($"[{r.L:F2}, {r.B:F2} .. {r.R:F2}, {r.T:F2}]");

    static Rect RectOf(Graphic g)
    {
        var (l, b, r, t) = g.WorldRect;
        var rect = new Rect(l, b, r, t);
        return g.ClipTo != null && g.ClipTo != g ? rect.Clip(RectOf(g.ClipTo)) : rect;
    }

    /// <summary>The banner slots that show, and their cards' rectangles.</summary>
    static List<(string Name, Rect Rect)> AdCards(AdStage stage) =>
        Below(stage.transform)
            .Where(t => t.name is "TestBanner" or "TestRectangle" && t.gameObject.activeInHierarchy)
            .Select(t => (t.name, RectOf(t.Find("Card")!.gameObject.GetComponent<SpriteRenderer>()!)))
            .ToList();

    static Transform? InLabel(Transform t)
    {
        for (Transform? a = t; a != null; a = a.parent) if (a.name == "Label" && a.parent?.gameObject.GetComponent<ButtonLabel>() != null) return a;
        return null;
    }

    static bool InBanner(Transform t)
    {
        for (Transform? a = t; a != null; a = a.parent) if (a.name is "TestBanner" or "TestRectangle") return true;
        return false;
    }

    /// <summary>
    /// Buttons a player can press: shown, interactable, and with no other picture that takes
    /// presses drawn over their middle. Other buttons are seen through, so one button moved onto
    /// another is still found; banners are seen through too, as the check against them needs.
    /// </summary>
    static List<(Button Button, Rect Rect)> LiveButtons(AdStage stage)
    {
        var drawn = new List<Graphic>();
        RenderList.Collect(drawn);
        var live = new List<(Button, Rect)>();
        foreach (var b in Engine.AllComponents.OfType<Button>())
        {
            if (!b.isActiveAndEnabled || !b.interactable || b.gameObject.pendingDestroy || InBanner(b.transform)) continue;
            var g = b.image;
            if (g == null || !drawn.Contains(g)) continue;
            var rect = RectOf(g);
            if (rect.R - rect.L <= Slack || rect.T - rect.B <= Slack) continue;
            var middle = new System.Numerics.Vector2((rect.L + rect.R) / 2, (rect.B + rect.T) / 2);
            bool covered = false;
            for (int i = drawn.Count - 1; i >= 0 && drawn[i] != g; i--)
            {
                var over = drawn[i];
                if (over.Layer < Layers.Ui || !over.RaycastTarget || !over.Contains(middle)) continue;
                if (over.GetComponent<Button>() != null || InBanner(over.transform) || IsBelow(over.transform, g.transform)) continue;
                covered = true;
                break;
            }
            if (!covered) live.Add((b, rect));
        }
        return live;
    }

    static IEnumerable<TextRenderer> Texts(AdStage stage)
    {
        var drawn = new List<Graphic>();
        RenderList.Collect(drawn);
        return drawn.OfType<TextRenderer>().Where(t => t.text.Length > 0 && !InBanner(t.transform) && RectOf(t).R > RectOf(t).L);
    }

    /// <summary>
    /// What a text must stay in: its button for a caption, else the nearest card around it, else
    /// the screen. A full-screen advertisement is a screen of its own, its texts around its card.
    /// </summary>
    static (string What, Rect Rect) Container(TextRenderer t, AdStage stage)
    {
        if (t.name == "Caption" && t.transform.parent?.gameObject.GetComponent<Button>() is { image: { } button })
            return ("button", RectOf(button));
        for (Transform? a = t.transform.parent; a != null && a != stage.transform; a = a.parent)
            if (a.name == "FullScreen") return Screen();
        for (Transform? a = t.transform.parent; a != null; a = a.parent)
            foreach (var c in a.Children)
                if (c.name == "Card" && c.gameObject.activeInHierarchy && c.gameObject.GetComponent<SpriteRenderer>() is { } card)
                    return ("card", RectOf(card));
        return Screen();
    }

    static (string, Rect) Screen() => ("window", WindowRect());

    /// <summary>
    /// Where a text is drawn, from its longest line at the width a glyph of this bold font takes
    /// at most on average (a little wider than drawn); a limited text is drawn no wider than its limit.
    /// </summary>
    internal static Rect TextRect(TextRenderer t)
    {
        var lines = t.Shown.Split('\n');
        var scale = t.transform.lossyScale;
        float w = lines.Max(l => TextFit.EstimateWidth(l, t.FontSize));
        if (t.MaxWidth > 0) w = Math.Min(w, t.MaxWidth);
        w *= Math.Abs(scale.X);
        float h = t.FontSize * lines.Length * Math.Abs(scale.Y);
        var p = t.transform.position;
        float left = t.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - w, _ => p.X - w / 2 };
        var rect = new Rect(left, p.Y - h / 2, left + w, p.Y + h / 2);
        return t.ClipTo != null ? rect.Clip(RectOf(t.ClipTo)) : rect;
    }

    static bool IsBelow(Transform t, Transform root)
    {
        for (Transform? a = t; a != null; a = a.parent) if (a == root) return true;
        return false;
    }

    static IEnumerable<Transform> Below(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Below(c)) yield return d;
        }
    }

    static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;

    internal readonly record struct Rect(float L, float B, float R, float T)
    {
        public Rect Clip(Rect o) => new(Math.Max(L, o.L), Math.Max(B, o.B), Math.Max(Math.Max(L, o.L), Math.Min(R, o.R)), Math.Max(Math.Max(B, o.B), Math.Min(T, o.T)));
    }
}
