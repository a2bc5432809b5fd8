using System.Numerics;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Builders;

/// <summary>The game's scenes, built in code: what a scene file would hold, wired the same way.</summary>
public static partial class Scenes
{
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
        WorldSprite("Background", null, "bg", Vector3.Zero, Camera.WorldWidth, Camera.WorldHeight + 0.1f, Layers.Background);
        var canvas = UiBuilder.Canvas();
        SplashPicture.Build(canvas.transform);
        canvas.AddComponent<SplashManager>();
    }

    static void BuildGameScene()
    {
        EnsureRunObjects();
        new GameObject("GPSManager").AddComponent<GPSManager>();

        var hud = BuildHud();

        WorldSprite("Background", null, "bg", Vector3.Zero, Camera.WorldWidth, Camera.WorldHeight + 0.1f, Layers.Background);
        float boardSide = 10 * Config.CELL_SIZE * 512f / 480f;
        WorldSprite("BoardBackground", null, "board", new Vector3(0, -1.75f + 4.5f * Config.CELL_SIZE, 0), boardSide, boardSide, Layers.Board);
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

        // Last, and reading the key after every update, so a held piece can take Esc first.
        new GameObject("EscapeKey").AddComponent<EscapeKey>().onEscape = hud.OnEscape;
    }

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
        UiBuilder.Image("Crown", root, "crown", 100, 566, 48, 48);
        // Built showing the stored values, so the first frame has no placeholder.
        ui.textBestScore = UiBuilder.Fit(UiBuilder.Text("BestScore", root, UIManager.FormatScore(DataManager.GetBest()), 132, 562, 40, UiBuilder.Gold, TextAlign.Left), 344 - 132, number: true);
        UiBuilder.Text("ScoreLabel", root, "SCORE", 0, 560, 26, new Rgba(0.75f, 0.78f, 1f, 0.8f));
        ui.textScore = UiBuilder.Fit(UiBuilder.Text("Score", root, UIManager.FormatScore(0), 0, 470, 100), 640, number: true);
        ui.textAddScore = UiBuilder.Text("AddScore", root, "+10", 0, 40, 110);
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
        var t = panel.transform;
        UiBuilder.Card(t, "panel_wide", 20, 380, "WELCOME BACK", 150, 50);
        UiBuilder.Text("Message", t, "Your last game is waiting.", 0, 85, 30, UiBuilder.SoftInk);
        UiBuilder.Button("ContinueButton", t, "button_green", -140, -60, 250, 92, ui.OnContinueWelcomeButton, "CONTINUE", 32).focusFirst = true;
        UiBuilder.Button("NewGameButton", t, "button_orange", 140, -60, 250, 92, ui.OnNewWelComeButton, "NEW GAME", 32);
        return panel;
    }

    /// <summary>
    /// Panels that open while the large rectangle may show keep their buttons above it: the
    /// rectangle fills the bottom of the canvas up to <see cref="AdRectTop"/>.
    /// </summary>
    public const float AdRectTop = -140;
    const float RaisedPanel = 180;

    static GameObject BuildPause(Transform root, UIManager ui)
    {
        var panel = UiBuilder.Overlay("Pause", root);
        var t = UiBuilder.Node("Content", panel.transform, 0, RaisedPanel).transform;
        // The promotion tiles take the card's last row, still above the large rectangle.
        UiBuilder.Card(t, "panel", 30, 700, "PAUSED", 300, 60);
        ui.btnSound = UiBuilder.Button("SoundButton", t, ui.s_sound_on, -90, 190, 110, 110, ui.OnPauseSoundButton);
        ui.btnMusic = UiBuilder.Button("MusicButton", t, ui.s_music_on, 90, 190, 110, 110, ui.OnPauseMusicButton);
        var resume = UiBuilder.Button("ContinueButton", t, "button_green", 0, 70, 380, 104, ui.OnPauseContinueButton, "CONTINUE");
        resume.focusFirst = true;
        resume.shortcut = Key.Pause;
        UiBuilder.Button("ReplayButton", t, "button_orange", 0, -46, 380, 104, ui.OnPauseReplayButton, "REPLAY");
        UiBuilder.Button("HomeButton", t, "button_blue", 0, -162, 380, 104, ui.OnPauseHomeButton, "HOME");
        ui.adsOther = PromotionTiles(t, -256, 72, 96);
        return panel;
    }

    static GameObject BuildGameOver(Transform root, UIManager ui)
    {
        var panel = UiBuilder.Overlay("GameOver", root);
        // Inactive before its overlay is attached: the sequence must start only when the game ends.
        panel.SetActive(false);
        var t = panel.transform;
        var over = panel.AddComponent<OverLayer>();

        var sign = UiBuilder.Node("NoMoves", t, -700, 0);
        UiBuilder.Image("Ribbon", sign.transform, "sign_nomoves", 0, 0, 640, 181);
        UiBuilder.Text("Caption", sign.transform, "NO MORE MOVES", 0, 12, 46);
        over.objNoMoves = sign;

        var board = UiBuilder.Node("ScoreBoard", t, 0, RaisedPanel);
        var b = board.transform;
        UiBuilder.Card(b, "panel", 20, 680, "GAME OVER", 285, 58);
        UiBuilder.Text("ScoreLabel", b, "SCORE", 0, 222, 28, UiBuilder.SoftInk);
        over.textScore = UiBuilder.Text("Score", b, "0", 0, 160, 96, UiBuilder.Ink);
        UiBuilder.Fit(over.textScore, 520, number: true);
        UiBuilder.Image("Crown", b, "crown", -70, 92, 40, 40);
        UiBuilder.Text("BestLabel", b, "BEST", 10, 90, 28, UiBuilder.SoftInk);
        over.textBest = UiBuilder.Text("Best", b, "0", 0, 42, 52, Rgba.Hex(0xE0A21B));
        UiBuilder.Fit(over.textBest, 520, number: true);
        BuildCoinBalance(b, 0, -22);
        UiBuilder.Button("ReplayButton", b, "button_green", 0, -112, 380, 110, over.ReplayClick, "PLAY AGAIN", 38).focusFirst = true;
        UiBuilder.Button("HomeButton", b, "icon_home", -204, -240, 104, 104, over.HomeClick);
        UiBuilder.Button("RateButton", b, "icon_rate", -68, -240, 104, 104, over.RateClick);
        UiBuilder.Button("LeaderButton", b, "icon_leader", 68, -240, 104, 104, over.HighScoreClick);
        UiBuilder.Button("RewardButton", b, "icon_reward", 204, -240, 104, 104, over.RewardClick);
        over.objBoard = board;
        board.SetActive(false);
        sign.SetActive(false);
        return panel;
    }

    /// <summary>The player's coins, as the home screen shows them: the coin and the stored count, kept up to date.</summary>
    static void BuildCoinBalance(Transform parent, float x, float y)
    {
        var row = UiBuilder.Node("Coins", parent, x, y).transform;
        UiBuilder.Image("Pill", row, "white", 0, 0, 220, 58, Rgba.Hex(0xF1EEE2));
        UiBuilder.Image("Coin", row, "coin", -66, 0, 44, 44);
        var text = UiBuilder.Fit(UiBuilder.Text("Count", row, UIManager.FormatScore(DataManager.GetCoin()), 18, -2, 40, Rgba.Hex(0xB57A06)), 164, number: true);
        row.gameObject.AddComponent<CoinBalance>().text = text;
    }

}
