using System.Globalization;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// Plays a recorded game in the game scene at a pace a person can follow: each piece is picked
/// from its slot, travels to its cell, rests there with its ghost and line glow, and is laid,
/// with the clears, sounds and effects of play. A bar over the HUD pauses, speeds up (x1, x2, x4)
/// and closes; Start or P pauses, the focus ring and the pad's A reach the buttons, Esc or B closes.
/// </summary>
public sealed class ReplayDriver : Component
{
    /// <summary>Seconds between two moves at x1, and how long a piece rests on its cell before it is laid.</summary>
    public const float StepSeconds = 0.6f, HoldSeconds = 0.45f;
    static readonly int[] Speeds = { 1, 2, 4 };

    string record = "";
    int next, speedAt;
    float wait;
    bool holding;
    GameManager? game;
    TextRenderer? textTitle, textProgress;
    Button? pauseButton, fasterButton;

    public bool Paused { get; private set; }
    public bool Ended { get; private set; }
    public int Speed => Speeds[speedAt];
    public int MovesPlayed => next;

    public void Begin(DailyEntry entry)
    {
        game = GetComponent<GameManager>();
        record = MoveRecord.IsWellFormed(entry.Record) ? entry.Record : "";
        var hud = UIManager.Instance;
        hud.pauseButton?.gameObject.SetActive(false);
        var root = hud.transform;
        // Over the HUD's score, which the bar repeats: the board stays in full view.
        var bar = UiBuilder.Node("ReplayBar", root, 0, 440).transform;
        Arranged.Place(bar.gameObject, new(0, 440), new(Tilvora.Screens.Builders.Scenes.HudX, 230));
        UiBuilder.Image("Back", bar, "white", 0, 0, 660, 150, new Rgba(0.05f, 0.07f, 0.2f, 1f), raycast: true);
        textTitle = UiBuilder.Fit(UiBuilder.Text("Title", bar, "WATCHING " + SafeText.Visual(SafeText.Clean(entry.UserName)) + " · " + UIManager.FormatScore(entry.Score), 0, 44, 28), 620);
        textProgress = UiBuilder.Fit(UiBuilder.Text("Progress", bar, "", -140, -26, 24, UiBuilder.Gold), 250);
        pauseButton = UiBuilder.Button("ReplayPause", bar, "button_blue", 60, -26, 130, 64, TogglePause, "PAUSE", 24);
        pauseButton.shortcut = Key.Pause;
        pauseButton.focusFirst = true;
        fasterButton = UiBuilder.Button("ReplayFaster", bar, "button_orange", 196, -26, 110, 64, Faster, "x1", 26);
        UiBuilder.Button("ReplayClose", bar, "icon_close", 296, -26, 64, 64, Close);
        ShowProgress();
    }

    protected override void Update()
    {
        var gm = game;
        if (gm == null || Paused || Ended) return;
        wait += Time.deltaTime * Speed;
        if (holding)
        {
            if (wait < HoldSeconds) return;
            holding = false;
            wait = 0;
            var held = gm.currSelectionBlock;
            gm.LayByKeys();
            // A piece the board sends back is a record the rules refuse: the replay stops there.
            if (held != null && gm.listBlockQueue.Contains(held) && gm.currSelectionBlock == null) { End(); return; }
            next++;
            ShowProgress();
            return;
        }
        if (wait < StepSeconds || !Settled(gm)) return;
        if (next >= MoveRecord.MovesIn(record)) { End(); return; }
        MoveRecord.TryMove(record, next, out int slot, out int x, out int y);
        if (!gm.PickAt(slot, x, y)) { End(); return; }
        holding = true;
        wait = 0;
    }

    static bool Settled(GameManager gm) =>
        gm.currSelectionBlock == null && gm.listBlockQueue.Count > 0 &&
        (gm.parentsBlockQueue == null || gm.parentsBlockQueue.position == gm.QueueRestPosition);

    void ShowProgress()
    {
        if (textProgress == null) return;
        textProgress.text = Ended
            ? "END · " + UIManager.FormatScore(game?.score ?? 0)
            : string.Format(CultureInfo.InvariantCulture, "MOVE {0} / {1} · ", next, MoveRecord.MovesIn(record)) + UIManager.FormatScore(game?.score ?? 0);
    }

    /// <summary>The game is over (or the record ran out): the last board stays until closed.</summary>
    public void End()
    {
        if (Ended) return;
        Ended = true;
        ShowProgress();
        Debug.Log("Replay ended after " + next + " moves at " + (game?.score ?? 0));
    }

    public void TogglePause()
    {
        Paused = !Paused;
        if (pauseButton?.transform.Find("Caption")?.gameObject.GetComponent<TextRenderer>() is { } caption) caption.text = Paused ? "PLAY" : "PAUSE";
    }

    public void Faster()
    {
        speedAt = (speedAt + 1) % Speeds.Length;
        if (fasterButton?.transform.Find("Caption")?.gameObject.GetComponent<TextRenderer>() is { } caption) caption.text = "x" + Speed.ToString(CultureInfo.InvariantCulture);
    }

    public void Close() => Engine.LoadScene(Tilvora.Screens.Builders.Scenes.Home);
}
