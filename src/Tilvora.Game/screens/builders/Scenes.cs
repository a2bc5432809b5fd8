using System.Numerics;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Builders;

/// <summary>The game's scenes, built in code: what a scene file would hold, wired the same way.</summary>
public static partial class Scenes
{
    /// <summary>Widest a line of a panel card may be: the card less its margins.</summary>
    public const float CardTextRoom = UiBuilder.ReferenceWidth - 120 - 48;

    /// <summary>Widest a score board icon's name may be: over its button and no further than its neighbours' edges.</summary>
    const float ScoreBoardLabelRoom = 164;

    /// <summary>The first scene; the program opens it and nothing loads it by name.</summary>
    public const string Splash = "Splash";
    public const string Home = "HomeScene";
    public const string Game = "GameScene";

    /// <summary>The scenes a start option may open directly.</summary>
    public static readonly IReadOnlyList<string> Openable = [Home, Game];

    public static void RegisterAll()
    {
        Engine.RegisterScene(Splash, BuildSplash);
        Engine.RegisterScene(Home, BuildHomeScene);
        Engine.RegisterScene(Game, BuildGameScene);
    }

    /// <summary>
    /// The objects that live for the whole run: the bootstrap object and one sound manager, so
    /// music goes on across scene changes. Every scene but the splash asks; only the first makes them.
    /// </summary>
    public static void EnsureRunObjects()
    {
        _ = VantorExecute.Instance;
        if (Engine.FindObjectOfType<SoundManager>() != null) return;
        var go = new GameObject("SoundManager");
        go.AddComponent<SoundManager>().AssignClipsFromDevice();
        Engine.MarkPersistent(go);
    }

    /// <summary>The scene's background art, drawn to fit the whole window in either arrangement.</summary>
    static void Background()
    {
        var backdrop = WorldSprite("Background", null, "bg", Vector3.Zero, Camera.WorldWidth, Camera.WorldHeight + 0.1f, Layers.Background);
        backdrop.Still = true;
        Arranged.Cover(backdrop);
    }

    static SpriteRenderer WorldSprite(string name, Transform? parent, string sprite, Vector3 pos, float w, float h, int layer)
    {
        var go = new GameObject(name, parent);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.Size = new Vector2(w, h);
        r.Layer = layer;
        return r;
    }

    static void BuildSplash()
    {
        // Nothing run-long is made here: the bootstrap's first requests run on scene objects, and
        // the splash is gone at the end of its first frame.
        Themes.ApplyStored();
        Camera.CentreFor = null;
        Background();
        var canvas = UiBuilder.Canvas();
        SplashPicture.Build(canvas.transform);
        canvas.AddComponent<SplashManager>();
    }

    static void BuildGameScene()
    {
        EnsureRunObjects();
        Themes.ApplyStored();
        new GameObject("GPSManager").AddComponent<GPSManager>();
        // Landscape: the camera looks past the board's right side, where the queue and the HUD stand.
        Camera.CentreFor = a => a == Arrangement.Landscape ? GameCentre : Vector2.Zero;

        var hud = BuildHud();

        Background();
        float boardSide = 10 * Config.CELL_SIZE * 512f / 480f;
        WorldSprite("BoardBackground", null, "board", new Vector3(0, -1.75f + 4.5f * Config.CELL_SIZE, 0), boardSide, boardSide, Layers.Board).Still = true;
        var cells = new GameObject("Board");
        var queue = new GameObject("BlockQueue");

        var cellMode = new Template("Cell", parent =>
            WorldSprite("Cell", parent, "Empty", Vector3.Zero, Config.CELL_SIZE, Config.CELL_SIZE, Layers.Cells).gameObject);
        var spriteModel = new Template("BlockCell", parent =>
            WorldSprite("BlockCell", parent, "Empty", Vector3.Zero, Config.CELL_SIZE, Config.CELL_SIZE, Layers.Pieces).gameObject);
        var blockModel = new Template("Block", parent =>
        {
            var go = new GameObject("Block", parent);
            go.AddComponent<Block>().spriteModel = spriteModel;
            return go;
        });

        var tutorialRoot = new GameObject("Tutorial");
        var tutorial = tutorialRoot.AddComponent<Tutorial>();
        var hand = new GameObject("Hand", tutorialRoot.transform);
        hand.transform.position = new Vector3(0.1f, -3.0f, 0);
        // The fingertip sits at the hand object's position, so the picture hangs below and right of it.
        WorldSprite("HandPicture", hand.transform, "hand", new Vector3(0.1f + 0.34f, -3.0f - 0.36f, 0), 0.85f, 0.85f, Layers.Effects);
        var target = new GameObject("PointB", tutorialRoot.transform);
        target.transform.position = new Vector3(0.1f, 0.45f, 0);
        tutorial.fighter = hand.transform;
        tutorial.pointB = target.transform;
        tutorialRoot.SetActive(false);

        var gmObject = new GameObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<BoardKeys>().game = gm;
        gm.blockModel = blockModel;
        gm.cellMode = cellMode;
        gm.parentsBoard = cells.transform;
        gm.parentsBlockQueue = queue.transform;
        gm.tutorial = tutorial;
        Arranged.On(gmObject, a => gm.Rearrange(a == Arrangement.Landscape ? LandscapeQueueOffset : Vector3.Zero));

        // Last, and reading the key after every update, so a held piece can take Esc first.
        new GameObject("EscapeKey").AddComponent<EscapeKey>().onEscape = hud.OnEscape;
    }

    /// <summary>The landscape game frame's middle in the world: the board's middle row, its left edge a margin from the frame's.</summary>
    static readonly Vector2 GameCentre = new(2.5f, 0.23f);
    /// <summary>Landscape HUD column's middle, in canvas pixels from the frame's middle.</summary>
    public const float HudX = 400;
    /// <summary>The landscape queue: in the HUD column, about the board's middle row.</summary>
    static readonly Vector3 LandscapeQueueOffset = new(GameCentre.X + HudX / UiBuilder.PixelsPerUnit, GameCentre.Y - 20 / UiBuilder.PixelsPerUnit - Block.LiftFromY, 0);

    /// <summary>The HUD canvas; created before the board so its start runs first.</summary>
    static UIManager BuildHud()
    {
        var canvas = UiBuilder.Canvas();
        var ui = canvas.AddComponent<UIManager>();
        var root = canvas.transform;

        // Beside the board in play, where the arrows move pieces: reached by its key, not the focus ring.
        var pauseButton = UiBuilder.Button("PauseButton", root, "icon_pause", -290, 560, 96, 96, ui.OnPauseButton);
        pauseButton.focusable = false;
        pauseButton.shortcut = Key.Pause;
        ui.pauseButton = pauseButton;
        Arranged.Place(pauseButton.gameObject, new(-290, 560), new(HudX - 310, 385));
        // The best score is a labelled badge, so it never reads as the score itself.
        var best = UiBuilder.Node("Best", root, 222, 560).transform;
        Arranged.Place(best.gameObject, new(222, 560), new(HudX + 260, 385));
        UiBuilder.Image("Pill", best, "pill", 0, 0, 240, 84);
        UiBuilder.Image("Crown", best, "crown", -82, 2, 44, 44);
        var bestLabel = ThemeTint.On(UiBuilder.Text("BestLabel", best, "BEST", -54, 18, 20, new Rgba(0.75f, 0.78f, 1f, 0.8f), TextAlign.Left), ThemeTint.Role.SoftText);
        // Built showing the stored values, so the first frame has no placeholder.
        ui.textBestScore = ThemeTint.On(UiBuilder.Fit(UiBuilder.Text("BestScore", best, UIManager.FormatScore(DataManager.GetBest()), -54, -14, 32, UiBuilder.Gold, TextAlign.Left), 104 - -54, number: true), ThemeTint.Role.Accent);
        var scoreLabel = ThemeTint.On(UiBuilder.Text("ScoreLabel", root, "SCORE", 0, 560, 26, new Rgba(0.75f, 0.78f, 1f, 0.8f)), ThemeTint.Role.SoftText);
        Arranged.Place(scoreLabel.gameObject, new(0, 560), new(HudX, 385));
        ui.textScore = ThemeTint.On(UiBuilder.Fit(UiBuilder.Text("Score", root, UIManager.FormatScore(0), 0, 470, 100), 640, number: true), ThemeTint.Role.Text);
        Arranged.On(ui.textScore.gameObject, a =>
        {
            bool wide = a == Arrangement.Landscape;
            ui.textScore.transform.localPosition = wide ? new Vector3(HudX, 290, 0) : new Vector3(0, 470, 0);
            ui.textScore.MaxWidth = wide ? 420 : 640;
        });
        ui.hudTexts = [scoreLabel, ui.textScore, bestLabel, ui.textBestScore];
        // Placed and sized by the clear's effects, where the lines were; this is where it rests.
        ui.textAddScore = ThemeTint.On(UiBuilder.Text("AddScore", root, "+10", 0, 40, 110), ThemeTint.Role.Text);
        Arranged.Place(ui.textAddScore.gameObject, new(0, 40), (new Vector2(0, 40 / UiBuilder.PixelsPerUnit) - GameCentre) * UiBuilder.PixelsPerUnit);
        ui.textAddScore.gameObject.SetActive(false);

        ui.welcome = BuildWelcome(root, ui);
        ui.pause = BuildPause(root, ui);
        ui.gameOver = BuildGameOver(root, ui);
        ui.panelLeader = LeaderPanel.Build(root);
        return ui;
    }

    static GameObject BuildWelcome(Transform root, UIManager ui)
    {
        var panel = UiBuilder.Overlay("Welcome", root);
        var t = UiBuilder.Node("Content", panel.transform).transform;
        var rows = UiBuilder.Card(t, "panel_wide", "WELCOME BACK", 50, spacing: 25, padTop: 35, padBottom: 64);
        rows.Row(30, UiBuilder.Fit(UiBuilder.Text("Message", t, "Your last game is waiting.", 0, 0, 30, UiBuilder.SoftInk), CardTextRoom));
        var resume = UiBuilder.Button("ContinueButton", t, "button_green", -140, 0, 250, 92, ui.OnContinueWelcomeButton, "CONTINUE", 32);
        resume.focusFirst = true;
        rows.Gap(84).Row(92, resume, UiBuilder.Button("NewGameButton", t, "button_orange", 140, 0, 250, 92, ui.OnNewWelComeButton, "NEW GAME", 32));
        rows.PlaceTop(210);
        Layout.Panel(t.gameObject, besideAds: true);
        return panel;
    }

    /// <summary>
    /// Panels that open while the large rectangle may show keep their buttons above it: the
    /// rectangle fills the bottom of the canvas up to <see cref="AdRectTop"/>.
    /// </summary>
    public const float AdRectTop = -140;
    const float RaisedPanel = 180;
    /// <summary>
    /// How far a panel card's bottom edge stays above the large rectangle: with the card's padding,
    /// at least one button height lies between its lowest button and the advertisement.
    /// </summary>
    const float AdClearance = 80;

    /// <summary>The lowest a card that may show with the large rectangle reaches in portrait.</summary>
    public const float PanelsBottom = AdRectTop + AdClearance;

    static GameObject BuildPause(Transform root, UIManager ui)
    {
        var panel = UiBuilder.Overlay("Pause", root);
        var t = UiBuilder.Node("Content", panel.transform, 0, RaisedPanel).transform;
        // Short enough to fit between the large rectangle and the HUD's score: a paused player
        // still sees what the game stands at.
        var rows = UiBuilder.Card(t, "panel", "PAUSED", 46, spacing: 10, padTop: 22, padBottom: 20);
        ui.btnSound = UiBuilder.Button("SoundButton", t, ui.s_sound_on, -90, 0, 84, 84, ui.OnPauseSoundButton);
        ui.btnMusic = UiBuilder.Button("MusicButton", t, ui.s_music_on, 90, 0, 84, 84, ui.OnPauseMusicButton);
        // Each switch says which way it stands, on its outer side.
        ui.textSound = UiBuilder.Fit(UiBuilder.Text("SoundLabel", t, UIManager.SoundName(true), -146, 0, 26, UiBuilder.Ink, TextAlign.Right), 140);
        ui.textMusic = UiBuilder.Fit(UiBuilder.Text("MusicLabel", t, UIManager.MusicName(true), 146, 0, 26, UiBuilder.Ink, TextAlign.Left), 140);
        rows.Row(84, ui.btnSound, ui.textSound, ui.btnMusic, ui.textMusic);
        var resume = UiBuilder.Button("ContinueButton", t, "button_green", 0, 0, 400, 96, ui.OnPauseContinueButton, "CONTINUE");
        resume.focusFirst = true;
        resume.shortcut = Key.Pause;
        rows.Gap(12).Row(96, resume);
        rows.Row(90,
            UiBuilder.Button("ReplayButton", t, "button_orange", -136, 0, 256, 90, ui.OnPauseReplayButton, "REPLAY"),
            UiBuilder.Button("HomeButton", t, "button_blue", 136, 0, 256, 90, ui.OnPauseHomeButton, "HOME"));
        // The promotion tiles take the card's last row, still above the large rectangle.
        ui.adsOther = PromotionTiles(t, 0, 72, 96);
        rows.Gap(8).Row(72, ui.adsOther);
        rows.PlaceBottom(PanelsBottom - RaisedPanel);
        Layout.Panel(t.gameObject, besideAds: true);
        return panel;
    }

    static GameObject BuildGameOver(Transform root, UIManager ui)
    {
        var panel = UiBuilder.Overlay("GameOver", root);
        // Inactive before its overlay is attached: the sequence must start only when the game ends.
        panel.SetActive(false);
        var t = panel.transform;
        var over = panel.AddComponent<OverLayer>();

        // The sign crosses the main column: the whole portrait frame, the board's side in landscape.
        var lane = UiBuilder.Node("SignLane", t);
        Arranged.Place(lane, Vector2.Zero, new(Layout.MainColumnX, 0));
        var sign = UiBuilder.Node("NoMoves", lane.transform, -700, 0);
        UiBuilder.Image("Ribbon", sign.transform, "sign_nomoves", 0, 0, 640, 181);
        UiBuilder.Text("Caption", sign.transform, "NO MORE MOVES", 0, 12, 46);
        over.objNoMoves = sign;

        var board = UiBuilder.Node("ScoreBoard", t, 0, RaisedPanel);
        var b = board.transform;
        // Before the card, so a record's confetti is drawn behind it and its buttons.
        var record = UiBuilder.Node("Record", b);
        var rows = UiBuilder.Card(b, "panel", "GAME OVER", 58, spacing: 6, padTop: 36, padBottom: 28);
        // A day's game says over its score whether it counted.
        over.textScoreLabel = UiBuilder.Fit(UiBuilder.Text("ScoreLabel", b, OverLayer.ScoreText, 0, 0, 28, UiBuilder.SoftInk), 520);
        rows.Gap(20).Row(28, over.textScoreLabel);
        over.textScore = UiBuilder.Text("Score", b, "0", 0, 0, 96, UiBuilder.Ink);
        UiBuilder.Fit(over.textScore, 520, number: true);
        rows.Gap(0).Row(96, over.textScore);
        rows.Gap(0).Row(40, UiBuilder.Image("Crown", b, "crown", -70, 0, 40, 40), UiBuilder.Text("BestLabel", b, "BEST", 10, -2, 28, UiBuilder.SoftInk));
        over.textBest = UiBuilder.Text("Best", b, "0", 0, 0, 52, Rgba.Hex(0xE0A21B));
        UiBuilder.Fit(over.textBest, 520, number: true);
        rows.Gap(4).Row(52, over.textBest);
        rows.Gap(9).Row(58, BuildCoinBalance(b, 0, 0));
        var replay = UiBuilder.Button("ReplayButton", b, "button_green", 0, 0, 380, 110, over.ReplayClick, "PLAY AGAIN", 38);
        replay.focusFirst = true;
        rows.Row(110, replay);
        // The names are drawn small enough to stay clear of the neighbouring buttons.
        var reward = UiBuilder.Button("RewardButton", b, "icon_reward", 204, 0, 104, 104, over.RewardClick).Labelled("Free coins", above: true, size: 20, room: ScoreBoardLabelRoom);
        over.rewardTimer = RewardCountdown(reward);
        rows.Gap(21).Row(104,
            UiBuilder.Button("HomeButton", b, "icon_home", -204, 0, 104, 104, over.HomeClick).Labelled("Home", above: true, size: 20, room: ScoreBoardLabelRoom),
            UiBuilder.Button("RateButton", b, "icon_rate", -68, 0, 104, 104, over.RateClick).Labelled("Rate us", above: true, size: 20, room: ScoreBoardLabelRoom),
            UiBuilder.Button("LeaderButton", b, "icon_leader", 68, 0, 104, 104, over.HighScoreClick).Labelled("Leaderboard", above: true, size: 20, room: ScoreBoardLabelRoom),
            reward);
        rows.PlaceBottom(PanelsBottom - RaisedPanel);
        Layout.Panel(board, besideAds: true);
        over.record = RecordCelebration.Create(record, b.Find("Card")!.gameObject.GetComponent<SpriteRenderer>()!,
            b.Find("Title")!.gameObject.GetComponent<TextRenderer>()!, over.textScore);
        over.objBoard = board;
        board.SetActive(false);
        sign.SetActive(false);
        return panel;
    }

    /// <summary>The wait before the next video, as a badge over the lower edge of a watch-video button.</summary>
    static RewardTimer RewardCountdown(Button button)
    {
        var timer = button.gameObject.AddComponent<RewardTimer>();
        var badge = UiBuilder.Node("Wait", button.transform, 0, -40);
        UiBuilder.Image("Back", badge.transform, "pill", 0, 0, 100, 36);
        timer.text = UiBuilder.Text("Time", badge.transform, "00:00", 0, 1, 24, UiBuilder.Gold);
        timer.badge = badge;
        badge.SetActive(false);
        return timer;
    }

    /// <summary>The player's coins, as the home screen shows them: the coin and the stored count, kept up to date.</summary>
    internal static CoinBalance BuildCoinBalance(Transform parent, float x, float y)
    {
        var row = UiBuilder.Node("Coins", parent, x, y).transform;
        UiBuilder.Image("Pill", row, "pill", 0, 0, 220, 62);
        UiBuilder.Image("Coin", row, "coin", -66, 0, 44, 44);
        var text = UiBuilder.Fit(UiBuilder.Text("Count", row, UIManager.FormatScore(DataManager.GetCoin()), 18, -2, 40, UiBuilder.Gold), 164, number: true);
        var balance = row.gameObject.AddComponent<CoinBalance>();
        balance.text = text;
        return balance;
    }

}
