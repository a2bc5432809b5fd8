using System.Globalization;
using System.Numerics;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Where the desktop's test networks draw: a canvas above every panel that outlives scene loads.
/// It holds the banner slots at the bottom and at most one full-screen advertisement, which keeps
/// the game from updating while it shows (as a phone pauses the game under one), and it runs the
/// networks' load delays on real time. Everything here is labelled as a test advertisement.
/// </summary>
public sealed class AdStage : Component, IKeyHandler
{
    public const string ObjectName = "TestAdvertisements";

    /// <summary>What a full-screen advertisement is: it decides its look and how it ends.</summary>
    public enum Kind { Interstitial, Rewarded, Video, VideoRewarded }

    // Canvas pixels (720 x 1280, y up): the banner strip and the large rectangle sit at the bottom.
    public const float BannerY = -590, RectY = -390;
    // Landscape: both at the bottom of the right column, which the layouts keep free for them.
    const float LandscapeBannerY = -Layout.LandscapeHalfHeight + 50, LandscapeRectY = -Layout.LandscapeHalfHeight + 250;
    const float LandscapeRectX = Layout.LandscapeHalfWidth - 300 - 20;
    /// <summary>A full-screen advertisement's portrait layout, shrunk to show whole in the landscape frame.</summary>
    const float LandscapeScale = 0.68f;

    static readonly Rgba Ink = Rgba.Hex(0x2B2F5C);
    static readonly Rgba Paper = Rgba.Hex(0xF6F3EA);
    static readonly Rgba Tag = Rgba.Hex(0xFFC83D);
    static readonly Rgba VideoTag = Rgba.Hex(0x3DE0C8);

    static AdStage? current;

    readonly List<(double at, Action action)> timers = new();
    double clock;
    FullScreen? screen;
    int houseTurn;

    /// <summary>Picks the house advertisement for the next view; none gives the plain test card.</summary>
    public Func<IReadOnlyList<VantorApp>> HouseApps { get; set; } = () => VantorExecute.Instance.listApp;

    // Banners first, full-screen advertisements after them: later children draw on top.
    Transform banners = null!, screens = null!;

    public static AdStage Get()
    {
        if (!SceneLookup.IsLive(current))
        {
            var root = UiBuilder.Canvas(ObjectName);
            Engine.MarkPersistent(root);
            current = root.AddComponent<AdStage>();
            current.banners = UiBuilder.Node("Banners", root.transform).transform;
            current.screens = UiBuilder.Node("FullScreens", root.transform).transform;
        }
        return current!;
    }

    public bool ShowingFullScreen => screen != null;
    /// <summary>The running full-screen advertisement's root, for tests and captures; none when idle.</summary>
    public GameObject? FullScreenRoot => screen?.Root;

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time.</summary>
    public void After(float seconds, Action action) => timers.Add((clock + seconds, action));

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        clock += dt;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].at > clock + 1e-6) continue;
            var action = timers[i].action;
            timers.RemoveAt(i--);
            action();
        }
        screen?.Tick(dt);
    }

    /// <summary>Esc closes a full-screen advertisement that may be closed; the game never sees it.</summary>
    public void OnKeys()
    {
        if (screen != null && Input.UseKeyDown(Key.Escape)) screen.Escape();
    }

    protected override void OnDestroy()
    {
        if (Engine.Modal == gameObject) Engine.Modal = null;
    }

    /// <summary>The next promoted app, in turn, or none when the configuration lists none.</summary>
    public VantorApp? NextHouseApp()
    {
        var apps = HouseApps();
        if (apps.Count == 0) return null;
        return apps[houseTurn++ % apps.Count];
    }

    /// <summary>Opens a promoted app's store page; the player leaves the game for it.</summary>
    public static void OpenStore(VantorApp app)
    {
        Debug.Log("Test ad clicked: " + app.appName);
        Platform.Urls.Open(VantorConfigs.StorePage(app.appPackage));
    }

    // ---- banners ----

    /// <summary>A banner slot's picture at the bottom of the frame, built hidden.</summary>
    public GameObject BuildBanner(AdSize size, VantorApp? app, Action? onLeave)
    {
        bool rect = size == AdSize.MediumRectangle;
        float w = rect ? 600 : 640, h = rect ? 500 : 100;
        var node = UiBuilder.Node(rect ? "TestRectangle" : "TestBanner", banners, 0, rect ? RectY : BannerY);
        Arranged.Place(node, new Vector2(0, rect ? RectY : BannerY),
            rect ? new Vector2(LandscapeRectX, LandscapeRectY) : new Vector2(Layout.SideColumnX, LandscapeBannerY));
        var t = node.transform;
        // The rectangle is a card of its own; the strip stays flat, as phone banners are.
        var card = UiBuilder.Image("Card", t, rect ? "panel" : "white", 0, 0, w, h, rect ? Rgba.White : Paper, raycast: true);
        if (app != null)
        {
            var button = card.gameObject.AddComponent<Button>();
            button.onClick = () => { OpenStore(app); onLeave?.Invoke(); };
        }
        // The strip's tag sits at its right, clear of the icon on its left.
        float tagX = rect ? -w / 2 + 62 : w / 2 - 62;
        UiBuilder.Image("Tag", t, "white", tagX, h / 2 - 17, 124, 34, Tag);
        UiBuilder.Text("TagText", t, "TEST AD", tagX, h / 2 - 19, 22, Ink);
        if (rect)
        {
            if (app != null)
            {
                HouseIcon(t, app, 0, 75, 170);
                UiBuilder.Text("Name", t, app.appName, 0, -45, 40, Ink).MaxWidth = w - 60;
                UiBuilder.Image("Get", t, "button_green", 0, -155, 260, 84);
                UiBuilder.Text("GetText", t, "GET IT", 0, -151, 32);
            }
            else
            {
                UiBuilder.Text("Title", t, "Test advertisement", 0, 60, 42, Ink);
                UiBuilder.Text("Size", t, "300 x 250", 0, -5, 28, UiBuilder.SoftInk);
                UiBuilder.Text("Note", t, "Tilvora shows test ads on the desktop", 0, -80, 24, UiBuilder.SoftInk);
            }
        }
        else if (app != null)
        {
            HouseIcon(t, app, -245, -4, 76);
            // Between the icon and the tag at the strip's top right.
            UiBuilder.Text("Name", t, app.appName, 20, 10, 34, Ink).MaxWidth = 352;
            UiBuilder.Text("Get", t, "GET IT - opens the store", 20, -28, 22, UiBuilder.SoftInk);
        }
        else
        {
            UiBuilder.Text("Title", t, "Test banner", 20, 10, 34, Ink);
            UiBuilder.Text("Size", t, "320 x 50", 20, -28, 22, UiBuilder.SoftInk);
        }
        OnAdLayer(node);
        node.SetActive(false);
        return node;
    }

    // ---- full-screen advertisements ----

    /// <summary>
    /// Covers the game with a full-screen advertisement. <paramref name="onReward"/> runs once when
    /// a video has been watched to its end; <paramref name="onClose"/> hears whether it was.
    /// False, and nothing shown, while another one is up.
    /// </summary>
    public bool ShowFullScreen(Kind kind, AdSettings settings, Action? onReward, Action<bool> onClose, Action? onLeave)
    {
        if (screen != null) return false;
        var app = NextHouseApp();
        screen = new FullScreen(this, kind, app, settings, onReward, onClose, onLeave);
        Engine.Modal = gameObject;
        Debug.Log("Test ad shown: " + Describe(kind) + (app != null ? " for " + app.appName : ""));
        return true;
    }

    static string Describe(Kind kind) => kind switch
    {
        Kind.Interstitial => "interstitial",
        Kind.Rewarded => "rewarded video",
        Kind.Video => "video network video",
        _ => "video network rewarded video",
    };

    void Closed(FullScreen s, bool watched)
    {
        if (screen != s) return;
        screen = null;
        Destroy(s.Root);
        if (Engine.Modal == gameObject) Engine.Modal = null;
        Debug.Log("Test ad closed: " + Describe(s.kind) + (watched ? ", watched" : ""));
        s.onClose(watched);
    }

    // The app's icon as the promotion tiles cached it; until a tile has fetched it, its initials.
    static void HouseIcon(Transform parent, VantorApp app, float x, float y, float side)
    {
        var icon = UiBuilder.Image("Icon", parent, "white", x, y, side, side);
        var picture = CachedIcon(app);
        if (picture != null)
        {
            icon.picture = picture;
            icon.gameObject.AddComponent<OwnedPicture>().picture = picture;
            return;
        }
        uint hash = 2166136261;
        foreach (char c in app.appName) hash = (hash ^ c) * 16777619;
        icon.color = Rgba.Hex(0x404080 | (hash & 0x3F3F3F) << 1);
        UiBuilder.Text("Initials", parent, Initials(app.appName), x, y - side * 0.06f, side * 0.42f);
    }

    static Picture? CachedIcon(VantorApp app)
    {
        if (string.IsNullOrEmpty(app.appIcon)) return null;
        return IconCache.Read(app.appIcon) is { } bytes ? Platform.Pictures.Decode(bytes) : null;
    }

    /// <summary>Gives a decoded icon back when its advertisement goes away.</summary>
    sealed class OwnedPicture : Component
    {
        public Picture? picture;
        protected override void OnDestroy() { picture?.Dispose(); picture = null; }
    }

    static string Initials(string name)
    {
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "?";
        string s = parts.Length == 1 ? parts[0][..Math.Min(2, parts[0].Length)] : "" + parts[0][0] + parts[1][0];
        return s.ToUpperInvariant();
    }

    // A banner asked for while a full-screen advertisement is up (the pause panel asks for both) is
    // built after it, so hierarchy order alone would put the banner on top.
    const int FullScreenLayer = Layers.Ads + 1;

    static void OnAdLayer(GameObject node, int layer = Layers.Ads)
    {
        foreach (var c in node.Components) if (c is Graphic g) g.Layer = layer;
        foreach (var child in node.transform.Children) OnAdLayer(child.gameObject, layer);
    }

    /// <summary>One full-screen advertisement on the stage, from its opening to its close.</summary>
    sealed class FullScreen
    {
        public readonly Kind kind;
        public readonly Action<bool> onClose;
        public GameObject Root { get; }
        readonly AdStage stage;
        readonly Action? onReward;
        readonly float closeAfter, length;
        readonly bool video, rewarded;
        readonly GameObject closeButton;
        readonly TextRenderer closeCaption, countdown, status;
        readonly SpriteRenderer? progress;
        float elapsed;
        bool watched;
        // Esc came before closing was allowed: the advertisement closes the moment it may.
        bool closeWanted;
        int shownSecond = -1;

        public FullScreen(AdStage stage, Kind kind, VantorApp? app, AdSettings settings, Action? onReward, Action<bool> onClose, Action? onLeave)
        {
            this.stage = stage;
            this.kind = kind;
            this.onReward = onReward;
            this.onClose = onClose;
            video = kind != Kind.Interstitial;
            rewarded = kind is Kind.Rewarded or Kind.VideoRewarded;
            bool second = kind is Kind.Video or Kind.VideoRewarded;
            length = video ? Math.Max(settings.VideoSeconds, 0.1f) : 0;
            // A rewarded video can always be left, at the price of its reward; a plain one after the skip delay.
            closeAfter = rewarded ? 0 : settings.CloseSeconds;

            Root = UiBuilder.Node("FullScreen", stage.screens);
            var t = Root.transform;
            // Laid out for the portrait column; a landscape frame shows it whole at its height.
            Arranged.On(Root, a => t.localScale = a == Arrangement.Landscape
                ? new Vector3(LandscapeScale, LandscapeScale, 1) : Vector3.One);
            Arranged.Cover(UiBuilder.Image("Backdrop", t, "white", 0, 0, UiBuilder.ReferenceWidth, UiBuilder.ReferenceHeight * 1.2f,
                second ? Rgba.Hex(0x2A1240) : Rgba.Hex(0x0E1630), raycast: true));
            UiBuilder.Image("Tag", t, "white", -238, 585, 200, 56, second ? VideoTag : Tag);
            UiBuilder.Text("TagText", t, second ? "TEST VIDEO" : "TEST AD", -238, 582, 30, Ink);
            UiBuilder.Text("Kind", t, kind switch
            {
                Kind.Interstitial => "Interstitial",
                Kind.Rewarded => "Rewarded video",
                Kind.Video => "Video",
                _ => "Rewarded video",
            }, 0, 480, 46);
            UiBuilder.Text("Network", t, second ? "test video network" : "test ad network", 0, 430, 26, Rgba.White.WithAlpha(0.6f));

            if (second)
            {
                // The video network plays a "film": a wide dark screen with the card inside it.
                UiBuilder.Image("Screen", t, "white", 0, 60, 660, 660, Rgba.Hex(0x120818));
            }
            var card = UiBuilder.Image("Card", t, second ? "panel_wide" : "panel", 0, 60, 600, second ? 380 : 600, raycast: true);
            if (app != null)
            {
                var b = card.gameObject.AddComponent<Button>();
                b.onClick = () => { OpenStore(app); onLeave?.Invoke(); };
                // The video's card is the lower one: a smaller icon, and the button kept on the card.
                HouseIcon(t, app, 0, second ? 165 : 150, second ? 120 : 220);
                UiBuilder.Text("Name", t, app.appName, 0, second ? 60 : -60, 46, Ink).MaxWidth = 540;
                UiBuilder.Image("Get", t, "button_green", 0, second ? -50 : -155, 280, 90);
                UiBuilder.Text("GetText", t, "GET IT", 0, second ? -46 : -151, 34);
            }
            else
            {
                UiBuilder.Text("Title", t, "Tilvora", 0, second ? 140 : 230, 64, Ink);
                UiBuilder.Text("Line1", t, "This is a test advertisement.", 0, second ? 60 : 120, 32, Ink);
                UiBuilder.Text("Line2", t, "No real advertiser is behind it.", 0, second ? 10 : 60, 26, UiBuilder.SoftInk);
                UiBuilder.Text("Line3", t, second ? "A film would play here." : "Real ads show on phones.", 0, second ? -60 : -10, 26, UiBuilder.SoftInk);
            }

            if (video)
            {
                UiBuilder.Image("Track", t, "white", 0, -380, 600, 22, Rgba.White.WithAlpha(0.22f));
                progress = UiBuilder.Image("Progress", t, "white", -300, -380, 0, 22, second ? VideoTag : Tag);
            }
            countdown = UiBuilder.Text("Countdown", t, "", 0, -450, 44);
            status = UiBuilder.Text("Status", t, "", 0, -520, 34, second ? VideoTag : Tag);
            closeButton = UiBuilder.Button("CloseButton", t, "icon_close", 290, 585, 88, 88, () => Close()).gameObject;
            closeCaption = UiBuilder.Text("CloseCaption", t, "", 290, 522, 22);
            OnAdLayer(Root, FullScreenLayer);
            Refresh();
        }

        bool CanClose => elapsed >= closeAfter || watched;

        public void Tick(float dt)
        {
            elapsed += dt;
            if (video && !watched && elapsed >= length)
            {
                watched = true;
                onReward?.Invoke();
            }
            if (closeWanted && CanClose) { Close(); return; }
            Refresh();
        }

        /// <summary>Closes now when closing is allowed, otherwise as soon as it is.</summary>
        public void Escape()
        {
            if (CanClose) { Close(); return; }
            closeWanted = true;
            shownSecond = -1;
            Refresh();
        }

        void Close()
        {
            if (!CanClose) return;
            stage.Closed(this, watched);
        }

        void Refresh()
        {
            closeButton.SetActive(CanClose);
            closeCaption.text = watched || !video || !CanClose ? "" : rewarded ? "NO REWARD" : "SKIP";
            int left = (int)MathF.Ceiling((video ? length : closeAfter) - elapsed);
            if (left == shownSecond && !watched) { UpdateProgress(); return; }
            shownSecond = left;
            string secs = left.ToString(CultureInfo.InvariantCulture);
            if (!video) countdown.text = CanClose ? "" : (closeWanted ? "Closing in " : "Close in ") + secs;
            else if (watched) countdown.text = "";
            else countdown.text = (rewarded ? "Reward in " : "Video ends in ") + secs;
            status.text = watched ? (rewarded ? "Reward earned!" : "Video finished") : "";
            UpdateProgress();
        }

        void UpdateProgress()
        {
            if (progress == null) return;
            float w = 600 * Math.Clamp(elapsed / length, 0, 1);
            progress.Size = new Vector2(w, 22);
            progress.transform.localPosition = new Vector3(-300 + w / 2, -380, 0);
        }
    }
}
