using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Real presses through the pointer: they reach the button drawn under them, never the board when a
/// panel is on top, and never a button that is hidden or switched off. Points come from the layout in
/// reference pixels, not from the objects' transforms, so a wrong transform cannot hide a wrong hit.
/// </summary>
public class PointerRoutingTests
{
    static readonly string Saved = "-1,0," + string.Join(",", Enumerable.Repeat("-1", 98));
    static readonly Vector2 PauseButton = GameSceneDriver.UiPixel(-290, 560);

    readonly RecordingAnalytics analytics = RecordingAnalytics.Install();

    static string State(GameSceneDriver d) =>
        $"pause={On(d.Hud.pause)} welcome={On(d.Hud.welcome)} over={On(d.Hud.gameOver)} leader={On(d.Hud.panelLeader)} " +
        $"sound={(SoundManager.Instance.IsSoundOn ? 1 : 0)} music={(SoundManager.Instance.IsMusicOn ? 1 : 0)}";

    static int On(GameObject? g) => g!.activeSelf ? 1 : 0;

    static GameSceneDriver Start(bool saved) =>
        GameSceneDriver.Start(store: p => { if (saved) p.SetString(DataManager.KEY_GAME, Saved); });

    static void GameOverBoard(GameSceneDriver d)
    {
        d.Hud.ShowGameOver(40, 90);
        d.Wait(2.1f);
        Assert.True(OverLayer.Instance.objBoard!.activeSelf, "the score board should be up");
    }

    /// <summary>Each case: a saved game or not, the set-up, the button's centre in reference pixels, the state 0.6 s after the tap.</summary>
    static readonly Dictionary<string, (bool saved, Action<GameSceneDriver> arrange, float x, float y, string after, int clicks)> Buttons = new()
    {
        ["pause"] = (false, _ => { }, -290, 560, "pause=1 welcome=0 over=0 leader=0 sound=1 music=1", 1),
        ["pause continue"] = (false, d => d.Hud.DisplayPause(true), 0, 175, "pause=0 welcome=0 over=0 leader=0 sound=1 music=1", 1),
        ["pause sound switch"] = (false, d => d.Hud.DisplayPause(true), -90, 275, "pause=1 welcome=0 over=0 leader=0 sound=0 music=1", 1),
        ["pause music switch"] = (false, d => d.Hud.DisplayPause(true), 90, 275, "pause=1 welcome=0 over=0 leader=0 sound=1 music=0", 1),
        ["welcome new game"] = (true, _ => { }, 140, -60, "pause=0 welcome=0 over=0 leader=0 sound=1 music=1", 1),
        ["score board replay"] = (false, GameOverBoard, 0, 148, "pause=0 welcome=0 over=0 leader=0 sound=1 music=1", 1),
        ["score board leaderboard"] = (false, GameOverBoard, 68, 20, "pause=0 welcome=0 over=1 leader=1 sound=1 music=1", 0),
        ["leaderboard close"] = (false, d => d.Hud.ShowHighScore(), 262, 478, "pause=0 welcome=0 over=0 leader=0 sound=1 music=1", 1),
    };

    public static TheoryData<string> ButtonCases => new(Buttons.Keys);

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void ATapOnAButtonReachesItsAction(string name)
    {
        var c = Buttons[name];
        var d = Start(c.saved);
        c.arrange(d);
        d.Step();
        Assert.NotEqual(c.after, State(d));
        int clicks = d.Played("click");

        d.Tap(GameSceneDriver.UiPixel(c.x, c.y));
        d.Wait(0.6f);

        Assert.Equal(c.after, State(d));
        // The score board's leaderboard button opens its panel without a click.
        Assert.Equal(clicks + c.clicks, d.Played("click"));
    }

    public static TheoryData<string> Panels => new() { "none", "pause", "game over", "leaderboard" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void APressOnAnOpenPanelNeverReachesTheBoard(string panel)
    {
        var d = Start(false);
        switch (panel)
        {
            case "pause": d.Hud.DisplayPause(true); break;
            case "game over": GameOverBoard(d); break;
            case "leaderboard": d.Hud.ShowHighScore(); break;
        }
        d.Step();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_1X1);
        var piece = d.Piece(1);
        var board = d.BoardCopy();
        int taps = d.Played("tap_object");

        // The middle piece's slot lies under every panel's dim; the drop point is a free board cell.
        d.DragTo(piece, GameSceneDriver.TouchForAnchor(piece, 4, 4));
        d.Wait(0.8f);

        if (panel == "none")
        {
            Assert.Equal(Config.TYPE_BLOCK_O_VUONG_1X1, d.Game.boardData[4, 4]);
            return;
        }
        Assert.Equal(taps, d.Played("tap_object"));
        Assert.Null(d.Game.currSelectionBlock);
        Assert.Equal(board, d.Game.boardData);
        Assert.Contains(piece, d.Game.listBlockQueue);
    }

    /// <summary>Where the press starts, where the pointer is let go, and whether the button acts.</summary>
    [Theory]
    [InlineData("on", "on", true)]
    [InlineData("on", "off", false)]
    [InlineData("off", "on", false)]
    [InlineData("on", "off then on", true)]
    public void AButtonActsOnlyForAPressThatStartsAndEndsOnIt(string press, string release, bool acts)
    {
        var d = Start(false);
        var button = SceneButtons.Find(d.Hud.gameObject, "PauseButton");
        var rest = button.transform.localScale;
        var off = PauseButton + new Vector2(0, 120);   // over the board's top row, under no UI

        d.PressPixel(press == "on" ? PauseButton : off);
        if (press == "on") Assert.True(button.transform.localScale.X < rest.X, "a held button shows pressed");
        if (release == "off then on") { d.MovePixel(off, 3); d.MovePixel(PauseButton, 3); }
        else d.MovePixel(release == "on" ? PauseButton : off, 3);
        d.Release();
        d.Wait(0.6f);

        Assert.Equal(rest, button.transform.localScale);
        Assert.Equal(acts, d.Hud.pause!.activeSelf);
        Assert.Equal(acts ? 1 : 0, d.Played("click"));
    }

    /// <summary>Each case switches a button off in its own way; a tap where it is drawn must do nothing.</summary>
    static readonly Dictionary<string, (Action<GameSceneDriver> arrange, float x, float y)> Unreachable = new()
    {
        ["not interactable"] = (d => SceneButtons.Find(d.Hud.gameObject, "PauseButton").interactable = false, -290, 560),
        ["hidden itself"] = (d => SceneButtons.Find(d.Hud.gameObject, "PauseButton").gameObject.SetActive(false), -290, 560),
        ["in a closed panel"] = (_ => { }, 0, 225),   // the pause panel's continue button
        ["score board not yet up"] = (d => { d.Hud.ShowGameOver(40, 90); d.Wait(0.5f); }, 0, 148),
    };

    public static TheoryData<string> UnreachableCases => new(Unreachable.Keys);

    [Theory]
    [MemberData(nameof(UnreachableCases))]
    public void AHiddenOrSwitchedOffButtonTakesNoTap(string name)
    {
        var c = Unreachable[name];
        var d = Start(false);
        c.arrange(d);
        string before = State(d);
        var pauseButton = SceneButtons.Find(d.Hud.gameObject, "PauseButton").transform;
        var rest = pauseButton.localScale;

        d.PressPixel(GameSceneDriver.UiPixel(c.x, c.y));
        Assert.Equal(rest, pauseButton.localScale);   // nothing shows pressed
        d.Release();
        d.Wait(0.6f);

        Assert.Equal(0, d.Played("click"));
        Assert.Equal(0, analytics.Count("OVER_REPLAY"));
        Assert.Equal(before, State(d));
        Assert.False(d.Hud.pause!.activeSelf);
    }
}
