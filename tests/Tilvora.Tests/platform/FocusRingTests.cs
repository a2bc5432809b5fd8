/*
 * Drives the game and home scenes with keys, gamepad buttons and the pointer, and checks which
 * button has the focus, where the ring is drawn and when a press becomes a click. The game-scene
 * tests call Open to bring up a panel, send input through the driver, Press or Input.SetKey, then
 * read Ui.Focused, the panels' active flags and the number of click sounds. Input, Ui and Engine
 * are static, so a key set down by hand stays down until it is set up again. Waits are chosen
 * around the half second between a button's click and its action.
 */
using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The keyboard's focus ring on the game scene's panels: where it goes, and what Enter does.</summary>
public sealed class FocusRingTests
{
    /// <summary>
    /// A saved board of 100 comma-separated cells: the second holds 0 and the other 99 hold -1.
    /// With this under KEY_GAME the scene opens on its welcome panel.
    /// </summary>
    static readonly string Saved = "-1,0," + string.Join(",", Enumerable.Repeat("-1", 98));

    /// <summary>
    /// Starts a game scene with the named panel on top. "play" and "welcome" have no case in the
    /// switch: "play" leaves the bare board, and "welcome" comes from the saved game alone.
    /// </summary>
    static GameSceneDriver Open(string panel)
    {
        // The store is filled by this callback as part of the start, because a saved game written
        // after it could not bring up the welcome panel.
        var d = GameSceneDriver.Start(store: p =>
        {
            p.SetInt(SoundManager.KEY_SOUND, 1);
            if (panel == "welcome") p.SetString(DataManager.KEY_GAME, Saved);
        });
        switch (panel)
        {
            case "pause": d.Hud.DisplayPause(true); break;
            case "gameover": d.Hud.ShowGameOver(10, 20); d.Wait(3f); break;
            // The leaderboard is opened over a game-over panel that has had its three seconds, so
            // the walk on it also shows that the buttons underneath can't be reached.
            case "leader":
                d.Hud.ShowGameOver(10, 20);
                d.Wait(3f);
                d.Hud.ShowHighScore();
                break;
        }
        d.Step();
        return d;
    }

    /// <summary>
    /// Turns one word of a walk into input. "PadDPadUp" loses its first three letters and is parsed
    /// as the pad button DPadUp, and other words are parsed as Key names. "ShiftTab" belongs to
    /// neither enum, so Shift is held around a Tab and let go again, or it would colour the keys
    /// that follow.
    /// </summary>
    static void Press(GameSceneDriver d, string key)
    {
        if (key == "ShiftTab")
        {
            Input.SetKey(Key.LeftShift, true);
            d.Key(Key.Tab);
            Input.SetKey(Key.LeftShift, false);
        }
        else if (key.StartsWith("Pad", StringComparison.Ordinal)) d.Pad(Enum.Parse<PadButton>(key[3..]));
        else d.Key(Enum.Parse<Key>(key));
    }

    /// <summary>
    /// In the first row Down shows the ring on Continue, Down goes to Replay, Right to Home, the
    /// second Right stays on Home because arrows stop at the end of a row, and Up reaches Music.
    /// Tab follows an order of its own: in the third row two steps back from Continue give Music,
    /// then Sound.
    /// </summary>
    public static readonly TheoryData<string, string, string> Walks = new()
    {
        // panel, keys, the focused button after each key (the first key only shows the ring)
        { "pause", "Down Down Right Right Up", "ContinueButton ReplayButton HomeButton HomeButton MusicButton" },
        { "pause", "Up Up Right Left Down", "ContinueButton SoundButton MusicButton SoundButton ContinueButton" },
        { "pause", "Tab Tab ShiftTab ShiftTab ShiftTab", "ContinueButton ReplayButton ContinueButton MusicButton SoundButton" },
        { "pause", "PadDPadUp PadDPadDown PadRightShoulder", "ContinueButton ReplayButton HomeButton" },
        { "welcome", "Right Right Left", "ContinueButton NewGameButton ContinueButton" },
        { "gameover", "Down Right Right Right Up", "ReplayButton LeaderButton RewardButton RewardButton ReplayButton" },
        { "gameover", "Tab Tab Tab ShiftTab", "ReplayButton HomeButton RateButton HomeButton" },
        { "leader", "Down Tab Right Down", "CloseButton AllButton LocalButton LoginButton" }, // the board under it is out of reach
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void ArrowsTabAndTheDPadMoveTheRingBetweenTheButtonsOnTop(string panel, string keys, string expected)
    {
        var d = Open(panel);
        // An open panel shows no ring by itself as long as no key has been used.
        Assert.Null(Ui.Focused);
        var seen = new List<string>();
        foreach (var k in keys.Split(' '))
        {
            Press(d, k);
            // A missing focus is recorded as "none", so a lost ring shows up in the compared text
            // at the key that lost it instead of throwing here.
            seen.Add(Ui.Focused?.gameObject.name ?? "none");
        }
        Assert.Equal(expected, string.Join(' ', seen));
        AssertRingAround(Ui.Focused!);
        Assert.Null(d.Game.currSelectionBlock); // the keys never reached the board
    }

    /// <summary>
    /// Checks the drawn ring and not just Ui.Focused. The ring's first child is taken as its top
    /// bar: it must be centred on the button to three decimals, lie above the button's upper edge
    /// and be wider than the button. Single also fails if a second FocusRing root exists.
    /// </summary>
    static void AssertRingAround(Button b)
    {
        var g = b.gameObject.GetComponent<Graphic>()!;
        var bars = Engine.Roots.Single(r => r.name == "FocusRing");
        Assert.True(bars.activeInHierarchy);
        var top = bars.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(g.transform.position.X, top.transform.position.X, 3);
        Assert.True(top.transform.position.Y > g.transform.position.Y + g.WorldSize.Y / 2, "the ring's top bar is not above the button");
        Assert.True(top.Size.X > g.WorldSize.X, "the ring is narrower than its button");
    }

    /// <summary>
    /// The key must act like a pointer click: one click sound at once, then the action about half a
    /// second later. The panel is still up 0.45 s after the press and gone at 0.55 s, and the sound
    /// isn't played again when the action runs.
    /// </summary>
    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("PadA")]
    public void EnterPressesTheFocusedButtonWithItsClickAndItsDelay(string key)
    {
        var d = Open("play");
        // A fixed queue makes piece 0 the single cell, so laying it gives a known score of 10.
        // Without a score above zero, the "0" at the end would not prove that Replay started a new
        // game.
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_DOC, Config.TYPE_BLOCK_2_O_NGANG);
        d.Lay(d.Piece(0), 0, 0);
        Assert.Equal("10", d.Hud.textScore!.text);
        d.Hud.DisplayPause(true);
        d.Step();
        d.Key(Key.Down); // shows the ring on Continue
        d.Key(Key.Down); // Replay
        // Counted after the ring has moved, so that only sounds from the press itself make the
        // difference.
        int clicks = d.Played("click");

        Press(d, key);
        Assert.Equal(clicks + 1, d.Played("click"));
        Assert.True(d.Hud.pause!.activeSelf);
        d.Answer(true); // REPLAY asks before it throws the game away
        d.Wait(0.45f);
        Assert.True(d.Hud.pause.activeSelf);
        d.Wait(0.1f);
        Assert.False(d.Hud.pause.activeSelf);
        Assert.Equal("0", d.Hud.textScore.text);
        Assert.Equal(clicks + 1, d.Played("click"));
        Assert.Null(Ui.Focused); // back in play: the ring has nothing to stand on
    }

    /// <summary>
    /// Splits a key press into its two halves: going down only shrinks the button, and going up
    /// clicks it.
    /// </summary>
    [Fact]
    public void TheButtonIsPressedWhileTheKeyIsDownAndClicksWhenItGoesUp()
    {
        var d = Open("pause");
        d.Key(Key.Down);
        var resume = Ui.Focused!;
        var rest = resume.transform.localScale;
        int clicks = d.Played("click");
        Input.SetKey(Key.Enter, true);
        // Three frames with the key held show that holding it neither clicks nor repeats.
        d.Step(3);
        Assert.True(resume.transform.localScale.X < rest.X);
        Assert.Equal(clicks, d.Played("click"));
        Input.SetKey(Key.Enter, false);
        d.Step();
        Assert.Equal(clicks + 1, d.Played("click"));
        // Clicked, it keeps its pressed look until its action (0.5 s later) has closed the panel.
        Assert.True(resume.transform.localScale.X < rest.X, "the click shows until its action runs");
        d.Wait(0.55f);
        Assert.False(d.Hud.pause!.activeSelf);
        Assert.Equal(rest, resume.transform.localScale);
    }

    /// <summary>
    /// The count of 2 is absolute: opening the bare board plays no click, and each of the two
    /// presses plays one.
    /// </summary>
    [Theory]
    [InlineData("Pause")]
    [InlineData("PadStart")]
    public void PauseOrStartOpensThePausePanelAndClosesIt(string key)
    {
        var d = Open("play");
        Press(d, key);
        d.Wait(0.55f);
        Assert.True(d.Hud.pause!.activeSelf);
        Press(d, key);
        d.Wait(0.55f);
        Assert.False(d.Hud.pause.activeSelf);
        Assert.Equal(2, d.Played("click"));
    }

    /// <summary>
    /// The first Enter lands on the leaderboard button, one step right of Replay. When the panel
    /// closes, the ring is on Replay again and not on the button that opened it, so the place is
    /// chosen afresh.
    /// </summary>
    [Fact]
    public void APanelThatOpensWhileKeysAreInUseGetsTheRingAtOnce()
    {
        var d = Open("gameover");
        d.Key(Key.Down);
        Assert.Equal("ReplayButton", Ui.Focused!.gameObject.name);
        d.Key(Key.Right);
        d.Key(Key.Enter); // the leaderboard button opens its panel over the board
        d.Step(2);
        Assert.Equal("CloseButton", Ui.Focused!.gameObject.name);
        d.Key(Key.Enter);
        d.Wait(0.4f);   // the panel shrinks for a quarter second before it hides
        Assert.False(d.Hud.panelLeader!.activeSelf);
        Assert.Equal("ReplayButton", Ui.Focused!.gameObject.name);
    }

    /// <summary>
    /// Whether a new panel gets the ring depends on the last kind of input. The panel is opened by
    /// a direct call both times, so that opening it adds no input of its own.
    /// </summary>
    [Fact]
    public void AfterPlayingByKeysTheNextPanelShowsTheRingAtOnce()
    {
        var d = Open("play");
        d.Key(Key.D1);
        d.Key(Key.Escape);
        d.Hud.DisplayPause(true);
        d.Step();
        Assert.Equal("ContinueButton", Ui.Focused?.gameObject.name);
        d.Hud.DisplayPause(false);
        d.Press(new Vector2(0, 3.9f)); // the pointer takes over: no ring for the next panel
        d.Release();
        d.Hud.DisplayPause(true);
        d.Step();
        Assert.Null(Ui.Focused);
    }

    /// <summary>
    /// Enter and the pointer hold the same button at once and both let go, yet only one click may
    /// sound. The ring goes when the pointer presses, before either is released.
    /// </summary>
    [Fact]
    public void APointerPressHidesTheRingAndAKeyAndAPointerOnOneButtonClickOnce()
    {
        var d = Open("pause");
        d.Key(Key.Down);
        var resume = Ui.Focused!;
        int clicks = d.Played("click");
        var centre = resume.transform.position;
        Input.SetKey(Key.Enter, true);
        d.Press(new Vector2(centre.X, centre.Y));
        Assert.Null(Ui.Focused);
        Input.SetKey(Key.Enter, false);
        d.Release();
        d.Step();
        Assert.Equal(clicks + 1, d.Played("click"));
        Assert.False(Engine.Roots.Single(r => r.name == "FocusRing").activeSelf);
    }

    /// <summary>
    /// The press is begun in a focused window and released while the focus is away, which must
    /// cancel it.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("pointer")]
    public void ABlurredWindowClicksNothing(string by)
    {
        var d = Open("pause");
        var resume = SceneButtons.Find(d.Hud.pause!, "ContinueButton");
        var c = resume.transform.position;
        if (by == "key") { d.Key(Key.Down); Input.SetKey(Key.Enter, true); d.Step(); }
        else d.Press(new Vector2(c.X, c.Y));
        // Counted with the press still held, so a click made by either release would show.
        int clicks = d.Played("click");
        Input.SetFocus(false);
        Input.SetKey(Key.Enter, false);
        d.Release();
        Input.SetFocus(true);
        // Longer than the half-second delay, so an action left pending by the lost focus would
        // have closed the panel by now.
        d.Wait(0.6f);
        Assert.Equal(clicks, d.Played("click"));
        Assert.True(d.Hud.pause!.activeSelf);
    }
}

/// <summary>The same ring on the home screen, which has no code of its own for it.</summary>
public sealed class HomeFocusRingTests
{
    /// <summary>
    /// Down shows the ring on Play, Up twice reaches Gift and Music, Right Exit, and Tab Rate. Two
    /// steps back with Shift and Tab return through Exit to Music, and Down then goes through the
    /// column of Stats, Leader and DailyBoard.
    /// </summary>
    [Fact]
    public void TheRingStartsOnPlayWalksTheHomeScreenAndEnterStartsAGame()
    {
        var d = HomeSceneDriver.Start();
        d.Wait(1.5f); // the mode panel has grown
        var seen = new List<string>();
        foreach (var k in new[] { Key.Down, Key.Up, Key.Up, Key.Right, Key.Tab })
        {
            d.Key(k);
            seen.Add(Ui.Focused?.gameObject.name ?? "none");
        }
        Assert.Equal("PlayButton GiftButton MusicButton ExitButton RateButton", string.Join(" ", seen));
        Input.SetKey(Key.LeftShift, true);
        d.Key(Key.Tab);
        d.Key(Key.Tab);
        Input.SetKey(Key.LeftShift, false);
        Assert.Equal("MusicButton", Ui.Focused!.gameObject.name);
        var down = new List<string>();
        foreach (var k in new[] { Key.Down, Key.Down, Key.Down }) { d.Key(k); down.Add(Ui.Focused!.gameObject.name); }
        Assert.Equal("StatsButton LeaderButton DailyBoardButton", string.Join(" ", down));
        // Up to Leader and one step back in tab order puts the ring on Play, so the Enter that
        // follows starts the game from a button reached by keys alone.
        d.Key(Key.Up);
        Assert.Equal("LeaderButton", Ui.Focused!.gameObject.name);
        Input.SetKey(Key.LeftShift, true);
        d.Key(Key.Tab);
        Input.SetKey(Key.LeftShift, false);
        Assert.Equal("PlayButton", Ui.Focused!.gameObject.name);
        d.Key(Key.Enter);
        d.Wait(1.5f);
        Assert.Equal("GameScene", Engine.ActiveSceneName);
    }
}
