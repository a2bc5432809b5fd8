using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The window changes shape under a game in progress (a resize, full screen and back): the game
/// goes on exactly, a held piece goes back to its slot, and the pieces are where they are drawn.
/// </summary>
public class ArrangementTests
{
    static readonly string[] NearlyFullRow =
    [
        "..........", "..........", "..........", "..........", "..........",
        "..........", "..........", "..........", "..........", "1111111.11",
    ];

    static GameSceneDriver Game()
    {
        var d = GameSceneDriver.Start(seed: 5);
        d.SetBoard(GameSceneDriver.Picture(NearlyFullRow));
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_3_O_NGANG, Config.TYPE_BLOCK_O_VUONG_2X2);
        return d;
    }

    static (int[,] Board, int Score, string Saved, int[] Queue) State(GameSceneDriver d) =>
        (d.BoardCopy(), d.Game.score, DataManager.GetGame(), d.Game.listBlockQueue.Select(b => b.type).ToArray());

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void AResizeMidDragReturnsTheHeldPieceAndThePieceIsPlayableWhereItNowStands(int w, int h)
    {
        var d = Game();
        var piece = d.Piece(1);
        var before = State(d);
        var c = piece.originCenterBlockPos;
        d.Press(new Vector2(c.X, c.Y));
        d.MoveTo(new Vector2(0, 0.5f), 8);
        Assert.Same(piece, d.Game.currSelectionBlock);

        Camera.SetWindow(w, h);
        d.Step(20);
        Assert.Null(d.Game.currSelectionBlock);
        // Letting go now lays nothing: the piece is back in its slot, not under the pointer.
        d.Release();
        d.Wait(0.5f);
        var after = State(d);
        Assert.Equal(before.Board, after.Board);
        Assert.Equal(before.Score, after.Score);
        Assert.Equal(before.Saved, after.Saved);
        Assert.Equal(before.Queue, after.Queue);

        // Each queued piece is drawn in its slot and is picked up there.
        foreach (var b in d.Game.listBlockQueue)
        {
            var cells = b.listSprite.Where(s => s != null).Select(s => s!.transform.position).ToList();
            var middle = new Vector2(cells.Average(p => p.X), cells.Average(p => p.Y));
            Assert.True(b.InSlot(new Vector3(middle, 0)), $"the piece of slot {b.queueBlockIndex} is drawn at {middle}, away from its slot {b.originCenterBlockPos}");
            var screen = Camera.WorldToScreenPoint(new Vector3(middle, 0));
            Assert.InRange(screen.X, 0, w);
            Assert.InRange(screen.Y, 0, h);
        }
        d.Lay(d.Piece(0), 7, 0);
        Assert.Equal(-1, d.Game.boardData[0, 0]);
        Assert.Equal(before.Score + 10 + 10, d.Game.score); // the cell and its line
    }

    /// <summary>The same move, with the window switching arrangement twice while its line clears, ends exactly as without.</summary>
    [Fact]
    public void AResizeMidClearEndsTheMoveExactlyAsWithout()
    {
        var calm = Game();
        calm.Lay(calm.Piece(0), 7, 0);
        var expected = State(calm);

        var d = Game();
        d.Drag(d.Piece(0), 7, 0);
        d.Step(3); // the line is shrinking away
        Camera.SetWindow(1920, 1080);
        d.Step(4);
        Camera.SetWindow(540, 960);
        d.Wait(0.8f);
        var got = State(d);
        Assert.Equal(expected.Board, got.Board);
        Assert.Equal(expected.Score, got.Score);
        Assert.Equal(expected.Saved, got.Saved);
        Assert.Equal(expected.Queue, got.Queue);
        for (int x = 0; x < 10; x++) Assert.Equal(Vector3.One with { Z = 1 }, d.Cell(x, 0).transform.localScale with { Z = 1 });
    }

    [Fact]
    public void TheKeyboardPieceGoesBackOnAResizeAndTheKeysPlayOnInTheNewArrangement()
    {
        var d = Game();
        d.Key(Key.D2);
        Assert.NotNull(d.Game.currSelectionBlock);
        Camera.SetWindow(1280, 720);
        d.Step(2);
        Assert.Null(d.Game.currSelectionBlock);
        d.AimByKeys(0, 7, 0);
        d.Key(Key.Enter);
        d.Wait(0.8f);
        Assert.Equal(-1, d.Game.boardData[0, 0]);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void OnAMonitorTheBoardTakesMostOfTheWindowsHeight(int w, int h)
    {
        var d = Game();
        Camera.SetWindow(w, h);
        d.Step();
        var board = Engine.AllComponents.OfType<SpriteRenderer>().Single(s => s.name == "BoardBackground");
        var (_, bottom, _, top) = board.WorldRect;
        Assert.InRange((top - bottom) * Camera.PixelsPerUnit / h, 0.7f, 1f);
        var (l, _, r, _) = board.WorldRect;
        Assert.True(Camera.WorldToScreenPoint(new Vector3(l, 0, 0)).X >= 0 && Camera.WorldToScreenPoint(new Vector3(r, 0, 0)).X <= w / 2f,
            "the board is not whole on the window's left half");
    }
}
