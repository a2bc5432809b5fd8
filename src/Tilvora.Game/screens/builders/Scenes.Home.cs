using System.Numerics;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Builders;

public static partial class Scenes
{
    /// <summary>
    /// Canvas y of a point given in pixels down from the top of the 720 x 1280 canvas, the way
    /// the advertising area is given (the large rectangle takes 780 to 1280).
    /// </summary>
    static float FromTop(float y) => UiBuilder.ReferenceHeight / 2 - y;

    /// <summary>Everything the mode panel and the home buttons own stays above this line.</summary>
    public const float HomeButtonsBottom = 780;

    /// <summary>
    /// The middle of the home card, between the home buttons' row (and the gift's countdown under
    /// it) and a button height above the large rectangle, with or without its promotion tiles.
    /// </summary>
    const float HomeCardMiddle = 514;

    public const int HomeTileCount = 3;

    /// <summary>The landscape top bar's row, in canvas pixels from the frame's middle.</summary>
    const float LandscapeTop = Layout.LandscapeHalfHeight - 54;

    static void BuildHomeScene()
    {
        EnsureRunObjects();
        Themes.ApplyStored();
        Camera.CentreFor = null;
        Background();

        var canvas = UiBuilder.Canvas();
        var root = canvas.transform;
        var home = canvas.AddComponent<HomeManager>();

        // Top bar: the coin balance on the left, music and exit on the right.
        var coins = UiBuilder.Node("Coins", root, -220, FromTop(54));
        Arranged.Place(coins, new(-220, FromTop(54)), new(-Layout.LandscapeHalfWidth + 130, LandscapeTop));
        UiBuilder.Image("Pill", coins.transform, "pill", 0, 0, 220, 72);
        UiBuilder.Image("Coin", coins.transform, "coin", -74, 0, 58, 58);
        var balance = coins.AddComponent<CoinBalance>();
        balance.text = UiBuilder.Fit(UiBuilder.Text("Balance", coins.transform, UIManager.FormatScore(DataManager.GetCoin()), -36, 0, 36, UiBuilder.Gold, TextAlign.Left), 132, number: true);
        home.btnMusic = UiBuilder.Button("MusicButton", root, home.s_music_on, 190, FromTop(54), 92, 92, home.MusicButtonClick).Labelled(HomeManager.MusicName(true), left: true);
        Arranged.Place(home.btnMusic.gameObject, new(190, FromTop(54)), new(Layout.LandscapeHalfWidth - 190, LandscapeTop));
        var exit = UiBuilder.Button("ExitButton", root, "icon_exit", 292, FromTop(54), 92, 92, home.onExitClick).Labelled("Quit");
        Arranged.Place(exit.gameObject, new(292, FromTop(54)), new(Layout.LandscapeHalfWidth - 88, LandscapeTop));

        // Title, with a row of pieces that bobs gently under it.
        var title = ThemeTint.On(UiBuilder.Text("Title", root, "TILVORA", 0, FromTop(128), 96), ThemeTint.Role.Text);
        Arranged.Place(title.gameObject, new(0, FromTop(128)), new(Layout.MainColumnX, 318));
        var bricks = UiBuilder.Node("TitleBricks", root, 0, FromTop(192));
        Arranged.Place(bricks, new(0, FromTop(192)), new(Layout.MainColumnX, 254));
        string[] colours = ["brick1", "brick2", "brick3", "brick5", "brick6"];
        for (int i = 0; i < colours.Length; i++)
            UiBuilder.Image("Brick", bricks.transform, colours[i], (i - 2) * 44, 0, 40, 40);
        bricks.AddComponent<AutoMovement>().distant = 8 / UiBuilder.PixelsPerUnit;

        // The home buttons: rate, invite, gift (with the wait before the next video), themes, statistics.
        // Landscape: the row stands in the advertisements' column, above the rectangle.
        var row = UiBuilder.Node("HomeButtons", root);
        Arranged.Place(row, Vector2.Zero, new(Layout.SideColumnX, 230 - FromTop(258)));
        var r = row.transform;
        home.btnRate = UiBuilder.Button("RateButton", r, "icon_rate", -240, FromTop(258), 96, 96, home.onRateClick).Labelled("Rate us").gameObject;
        UiBuilder.Button("InviteButton", r, "icon_invite", -120, FromTop(258), 96, 96, home.FbClick).Labelled("Invite friends");
        var gift = UiBuilder.Button("GiftButton", r, "icon_gift", 0, FromTop(258), 96, 96, home.GiftClick).Labelled("Free coins");
        UiBuilder.Button("ThemeButton", r, "icon_theme", 120, FromTop(258), 96, 96, home.ThemeClick).Labelled("Themes");
        UiBuilder.Button("StatsButton", r, "icon_stats", 240, FromTop(258), 96, 96, home.StatsClick).Labelled("Statistics");
        var timer = gift.gameObject.AddComponent<RewardTimer>();
        timer.text = ThemeTint.On(UiBuilder.Text("Wait", gift.transform, "00:00", 0, -60, 24, UiBuilder.Gold), ThemeTint.Role.Accent);
        timer.text.gameObject.SetActive(false);
        home.giftTimer = timer;

        home.panelMode = BuildModePanel(root, out var mode);
        mode.leaderPanel = BuildHomeLeaderPanel(root, mode);
        home.themes = ThemePanel.Build(root);
        mode.dailyPanel = home.dailyPanel = DailyPanel.Build(root);
        home.stats = StatsPanel.Build(root);

        canvas.AddComponent<EscapeKey>().onEscape = home.OnEscape;
    }

    static GameObject BuildModePanel(Transform root, out PanelMode mode)
    {
        // The card grows from its middle when the panel opens, so its rows are laid about it.
        var panel = UiBuilder.Node("PanelMode", root, 0, FromTop(HomeCardMiddle));
        // Landscape: under the title, beside the advertisements' column.
        Arranged.Place(panel, new(0, FromTop(HomeCardMiddle)), new(Layout.MainColumnX, -80));
        mode = panel.AddComponent<PanelMode>();
        var t = panel.transform;
        var content = UiBuilder.Node("ModePanel", t);
        mode.modePanel = content;
        var c = content.transform;
        var rows = new Stack(UiBuilder.Image("Card", c, "panel_wide", 0, 0, 640, 0, raycast: true), spacing: 12, padTop: 20, padBottom: 24);

        // Before (or without) an answer the card reads as a place still free to take.
        var player = UiBuilder.Node("PlayerTop", c);
        var p = player.transform;
        var item = player.AddComponent<PlayerItem>();
        item.imageProfile = UiBuilder.Image("Avatar", p, "avatar", -222, 0, 92, 92);
        var spinner = UiBuilder.Image("Loading", p, "spinner", -222, 0, 64, 64);
        spinner.gameObject.AddComponent<Rotate>().speed = 6;
        spinner.gameObject.SetActive(false);
        mode.playerLoading = spinner.gameObject;
        UiBuilder.Image("Crown", p, "crown", -252, 40, 40, 40);
        UiBuilder.Text("BestLabel", p, "BEST PLAYER", -160, 32, 20, UiBuilder.SoftInk, TextAlign.Left);
        // Name and score stop short of the flag and the country name beside them.
        item.textName = UiBuilder.Fit(UiBuilder.Text("Name", p, "No best player yet", -160, 2, 30, UiBuilder.Ink, TextAlign.Left), 350);
        item.textRank = UiBuilder.Fit(UiBuilder.Text("Score", p, "Top the leaderboard!", -160, -32, 22, UiBuilder.SoftInk, TextAlign.Left), 314);
        mode.playerTop = player;
        var country = UiBuilder.Node("CountryTop", c, 236, 0);
        var flagOf = country.AddComponent<CountryItem>();
        // No picture until a flag is known: an unknown code shows no flag rather than a blank box.
        flagOf.imageCountry = UiBuilder.Image("Flag", country.transform, "white", 0, 12, 60, 40);
        flagOf.imageCountry.sprite = null;
        // Within the card's edge: a long name ("United Kingdom") is drawn smaller before it is cut.
        flagOf.textCountry = UiBuilder.Fit(UiBuilder.Text("Country", country.transform, "", 0, -28, 18, UiBuilder.SoftInk), 128);
        flagOf.textCountry.MinScale = 0.6f;
        country.SetActive(false);
        mode.countryTop = country;
        rows.Row(92, player, country);

        // The player's own best under the champion's, so the card is never only a placeholder.
        var own = UiBuilder.Node("OwnBest", c);
        UiBuilder.Image("Crown", own.transform, "crown", -96, 2, 30, 30);
        // The label ends short of the number at any window size, so the space between them stays.
        UiBuilder.Fit(UiBuilder.Text("Label", own.transform, "YOUR BEST", -74, 0, 22, UiBuilder.SoftInk, TextAlign.Left), 124);
        UiBuilder.Fit(UiBuilder.Text("Best", own.transform, UIManager.FormatScore(DataManager.GetBest()), 60, 0, 26, Rgba.Hex(0xE0A21B), TextAlign.Left), 236, number: true);
        rows.Gap(8).Row(30, own);
        // The tiles take room only once there are apps to show in them.
        var caption = UiBuilder.Text("MoreGames", c, "MORE\nGAMES", 200, 0, 20, UiBuilder.SoftInk);
        mode.tilesCaption = caption.gameObject;
        mode.tilesCaption.SetActive(false);
        mode.adsOther = PromotionTiles(c, 0, 72, 92, -30);
        rows.Gap(8).OptionalRow(72, [caption, .. mode.adsOther]);

        // The play button breathes so the eye finds it first.
        var pulse = UiBuilder.Node("PlayPulse", c, 0, 0);
        var pulser = pulse.AddComponent<AutoScale>();
        pulser.scaleTo = 0.94f;
        pulser.deltaTime = 0.8f;
        // The keyboard starts on PLAY: Enter, and the game is on.
        // A game left unfinished waits: the button says it goes on.
        UiBuilder.Button("PlayButton", pulse.transform, "button_green", 0, 0, 230, 96, mode.PlayClick, PlayCaption(), 44).focusFirst = true;
        var leader = UiBuilder.Button("LeaderButton", c, "icon_leader", 232, 0, 96, 96, mode.HighScoreClick).Labelled("Leaderboard");
        var daily = UiBuilder.Button("DailyButton", c, "button_orange", -212, 0, 136, 96, mode.DailyClick, "DAILY", 32);
        rows.Row(96, daily.gameObject, pulse, leader.gameObject);
        // The day's game, the same pieces for everyone today, under it what the player has made of it.
        var status = UiBuilder.Node("DailyStatus", c).AddComponent<DailyStatus>();
        status.state = UiBuilder.Fit(UiBuilder.Text("DailyState", status.transform, "", -62, 0, 19, UiBuilder.SoftInk), 440);
        status.Refresh(Tilvora.Platform.Platform.UtcNow());
        var board = UiBuilder.Button("DailyBoardButton", c, "button_blue", 226, 0, 112, 44, mode.DailyBoardClick, "BOARD", 20);
        rows.Gap(10).Row(44, status.gameObject, board.gameObject);
        rows.PlaceCentre(0);
        mode.onTilesChanged = rows.Refit;
        // Built at the size its growth starts from: the frame drawn before the home screen's
        // start shows nothing of it rather than the whole card for one frame.
        panel.transform.localScale = Vector3.Zero;
        return panel;
    }

    /// <summary>A row of hidden promotion tiles centred on <paramref name="x"/>; a panel shows them once it has apps for them.</summary>
    static AdsOther[] PromotionTiles(Transform parent, float y, float size, float step, float x = 0)
    {
        var tiles = new AdsOther[HomeTileCount];
        for (int i = 0; i < tiles.Length; i++)
        {
            var b = UiBuilder.Button("Tile" + i, parent, "tile_blank", x + (i - 1) * step, y, size, size, () => { });
            var tile = b.gameObject.AddComponent<AdsOther>();
            b.onClick = tile.OnClickAds;
            b.gameObject.SetActive(false);
            tiles[i] = tile;
        }
        return tiles;
    }

    static GameObject BuildHomeLeaderPanel(Transform root, PanelMode mode)
    {
        var panel = LeaderPanel.Build(root);
        // Grown from half size when opened, as its own close leaves it.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        return panel;
    }

    /// <summary>"CONTINUE" while a saved game waits, "PLAY" otherwise.</summary>
    public static string PlayCaption() => DataManager.GetGame().Length > 0 ? "CONTINUE" : "PLAY";
}
