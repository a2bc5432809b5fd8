/*
 * Checks what one press of Esc does in the game scene, depending on what is on top: nothing, the
 * pause panel, the welcome question, a dragged piece or the final score board. Each test starts a
 * fresh scene with GameSceneDriver, feeds key states through Input, and steps frames so that the
 * scene can react. Panels open and close with a delay, so the tests wait before reading their
 * state.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Esc in the game scene: the panel on top closes, a running game pauses, a held piece keeps it.</summary>
public class EscapeKeyTests
{
    /// <summary>
    /// Holds 100 values for the 10 by 10 board, with -1 for an empty cell. The single 0 is the
    /// second value, which the restored game must show at boardData[0, 1].
    /// </summary>
    static readonly string Saved = "-1,0," + string.Join(",", Enumerable.Repeat("-1", 98));

    /// <summary>
    /// The release gets a frame of its own, so a following call counts as a new press and not as a
    /// key still held.
    /// </summary>
    static void Esc(GameSceneDriver d)
    {
        Input.SetKey(Key.Escape, true);
        d.Step();
        Input.SetKey(Key.Escape, false);
        d.Step();
    }

    [Fact]
    public void EscPausesARunningGameAndThenClosesThePause()
    {
        var d = GameSceneDriver.Start();
        Esc(d);
        Assert.False(d.Hud.pause!.activeSelf);
        d.Wait(0.5f);
        Assert.True(d.Hud.pause.activeSelf);
        Esc(d);
        d.Wait(0.5f);
        Assert.False(d.Hud.pause.activeSelf);
        Assert.Equal(2, d.Played("click"));
    }

    [Fact]
    public void EscHeldOrPressedAgainBeforeThePanelOpensPausesOnce()
    {
        var d = GameSceneDriver.Start();
        Input.SetKey(Key.Escape, true);
        // The hold and the second press take 23 frames together, under the half second allowed for
        // the panel, so both fall before it is open. One click proves that only one pause was
        // asked for.
        d.Step(20);
        Input.SetKey(Key.Escape, false);
        d.Step();
        Esc(d);
        d.Wait(0.5f);
        Assert.True(d.Hud.pause!.activeSelf);
        Assert.Equal(1, d.Played("click"));
    }

    [Fact]
    public void EscOnTheWelcomeQuestionContinuesTheSavedGame()
    {
        var d = GameSceneDriver.Start(store: p => p.SetString(DataManager.KEY_GAME, Saved));
        Assert.True(d.Hud.welcome!.activeSelf);
        Esc(d);
        d.Wait(0.5f);
        Assert.False(d.Hud.welcome.activeSelf);
        Assert.Equal(0, d.Game.boardData[0, 1]);
        Assert.False(d.Hud.pause!.activeSelf);
    }

    [Fact]
    public void EscWhileAPieceIsHeldLeavesTheDragAlone()
    {
        var d = GameSceneDriver.Start();
        var piece = d.Piece(0);
        d.Press(new System.Numerics.Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
        d.MoveTo(new System.Numerics.Vector2(0, 0), 8);
        Assert.Same(piece, d.Game.currSelectionBlock);
        Esc(d);
        d.Wait(0.5f);
        Assert.False(d.Hud.pause!.activeSelf);
        Assert.Same(piece, d.Game.currSelectionBlock);
    }

    /// <summary>A handler that takes Esc first in the frame (the keyboard's held piece) keeps it from pausing.</summary>
    sealed class TakesEsc : Component
    {
        protected override void Update() => Input.UseKeyDown(Key.Escape);
    }

    [Fact]
    public void EscTakenByAnotherHandlerFirstDoesNotPause()
    {
        var d = GameSceneDriver.Start();
        // Stands in the scene as a competing handler: its Update uses up the key press before the
        // pause logic can see it.
        new GameObject("Keyboard").AddComponent<TakesEsc>();
        Esc(d);
        d.Wait(0.5f);
        Assert.False(d.Hud.pause!.activeSelf);
    }

    [Fact]
    public void EscOnTheFinishedGamesBoardGoesHome()
    {
        var d = GameSceneDriver.Start();
        d.Hud.ShowGameOver(10, 20);
        Esc(d);
        Assert.Equal("GameScene", Engine.ActiveSceneName); // nothing to leave by until the board shows
        // Waits past the 2.0 s at which the score board appears, since Esc leaves for home only
        // from there.
        d.Wait(2.3f);
        Esc(d);
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
    }
}
