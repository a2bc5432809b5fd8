/*
 * Steps the game and the tween engine a frame at a time and compares positions and scales with the
 * expected curve. The board tests use GameSceneDriver: they set a board or queue, make a move,
 * then call Step and measure after each frame. The tween tests need no scene; they reset the world
 * and run frames of 1/8 s. The frame in which a piece is pressed or released matters, because the
 * animation is counted from there.
 */
using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>How long the board's animations take, frame by frame at 60 frames a second, and how tweens loop and ease.</summary>
public class AnimationTests
{
    [Fact]
    public void ClearedCellsShrinkEvenlyOverHalfASecondThenGo()
    {
        var d = GameSceneDriver.Start();
        // Leaves only column 0 of the bottom row open, so the single cell dropped there clears the
        // row.
        d.SetBoard((x, y) => y == 0 && x > 0 ? 2 : -1);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_2X2);
        d.Drag(d.Piece(0), 0, 0);
        var cell = d.Cell(5, 0);

        // Frame k after the release: the hand-over frame is k = 1, and the shrink's first step runs in it.
        for (int k = 1; k <= 29; k++)
        {
            d.Step();
            Assert.True(cell.gameObject.activeSelf, $"gone after {k} frames");
            // Half a second is 30 frames, so the scale is 0.5 at k = 15 and about 0.033 at k = 29,
            // when the cell must still be shown.
            Assert.Equal(1 - k / 30f, cell.transform.localScale.X, 3);
        }
        d.Step(3);
        Assert.False(cell.gameObject.activeSelf);
        // The scale is put back while the cell is hidden; otherwise the cell would have no size
        // when next shown.
        Assert.Equal(1f, cell.transform.localScale.X);
    }

    [Fact]
    public void ANewSetSlidesInFromTheRightEvenlyOverAFifthOfASecond()
    {
        var d = GameSceneDriver.Start();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_1X1);
        // The new set comes only when all three pieces are used. The first two are laid
        // beforehand, and the drag of the third starts the slide that is measured.
        d.Lay(d.Piece(0), 0, 0);
        d.Lay(d.Piece(1), 2, 0);
        d.Drag(d.Piece(2), 4, 0);
        var holder = d.Game.parentsBlockQueue!;

        for (int k = 1; k <= 11; k++)
        {
            d.Step();
            // A fifth of a second is 12 frames: the holder starts 4.8 to the right, is at 2.4
            // after 6 frames and at 0.4 after 11.
            Assert.Equal(4.8f * (1 - k / 12f), holder.position.X, 3);
        }
        d.Step(2);
        // Compared without tolerance: the slide must end exactly at zero, or the queue would stay
        // slightly out of place.
        Assert.Equal(Vector3.Zero, holder.position);
    }

    [Fact]
    public void APickedUpPieceGrowsToBoardSizeInThreeFramesAndShrinksBackWhenLetGo()
    {
        var d = GameSceneDriver.Start();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_1X1);
        var piece = d.Piece(1);
        var cell = piece.listSprite[0]!;
        float slotY = piece.transform.position.Y;
        // Cell sides in board cells: half size in the queue, nearly full size in the hand.
        float Side() => cell.WorldSize.X / 0.44f;

        d.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
        // The first value is already 0.65, one step of 0.15 above the queue's 0.5, because the
        // growth begins in the frame of the press. The repeated 0.95 at the end shows that it
        // stops there.
        var grow = new List<float> { Side() };
        for (int k = 0; k < 3; k++) { d.Step(); grow.Add(Side()); }
        Assert.Equal(new[] { 0.65f, 0.8f, 0.95f, 0.95f }, grow.Select(s => MathF.Round(s, 3)));

        d.MoveTo(new Vector2(0, 1), 8);
        Assert.True(piece.transform.position.Y > slotY + 2, "the held piece rises with the finger");
        // A place where the piece is not laid, so letting go sends it back to the queue.
        d.MoveTo(new Vector2(0, 3.9f), 2);
        d.Release();
        var shrink = new List<float> { Side() };
        for (int k = 0; k < 3; k++) { d.Step(); shrink.Add(Side()); }
        Assert.Equal(new[] { 0.8f, 0.65f, 0.5f, 0.5f }, shrink.Select(s => MathF.Round(s, 3)));
        Assert.Equal(slotY, piece.transform.position.Y, 3);
        // OfType also skips the empty entries in listSprite. The sprites must be back on the
        // pieces' layer, or a returned piece would keep the drawing order it had in the hand.
        Assert.All(d.Game.listBlockQueue.SelectMany(b => b.listSprite).OfType<SpriteRenderer>(),
            s => Assert.Equal(Layers.Pieces, s.Layer));
    }

    /// <summary>
    /// A tween of x from 0 to 1 in 1 s, linear, stepped in frames of 1/8 s: where it is and whether it
    /// still runs after that many seconds. -1 loops for ever; yo-yo comes back instead of jumping.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 0.5f, 0.5f, true)]
    [InlineData(1, LoopType.Restart, 1.5f, 1f, false)]
    [InlineData(2, LoopType.Restart, 1.5f, 0.5f, true)]
    [InlineData(2, LoopType.Restart, 2.5f, 1f, false)]
    [InlineData(-1, LoopType.Restart, 1.25f, 0.25f, true)]
    [InlineData(-1, LoopType.Restart, 10.75f, 0.75f, true)]
    [InlineData(-1, LoopType.Yoyo, 1.25f, 0.75f, true)]
    [InlineData(-1, LoopType.Yoyo, 2.25f, 0.25f, true)]
    [InlineData(-1, LoopType.Yoyo, 11.75f, 0.25f, true)]
    [InlineData(2, LoopType.Yoyo, 2.5f, 0f, false)]
    public void TweensLoopAsAskedAndEndlessOnesNeverStop(int loops, LoopType type, float seconds, float x, bool running)
    {
        TestWorld.Reset();
        var go = new GameObject("Mover");
        int completed = 0;
        var tween = Tween.LocalMove(go.transform, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear)
            .SetLoops(loops, type).OnComplete(() => completed++);

        // The times are whole numbers of eighths and 0.125 is exact in binary, so no rounding
        // shifts the frame in which a loop ends.
        TestWorld.Frames((int)(seconds * 8), 0.125f);

        // With yo-yo, odd rounds counted from 0 run backwards: after 11.75 s round 11 is three
        // quarters done, so x is 0.25. Two yo-yo rounds end back at 0, not at the target.
        Assert.Equal(x, go.transform.localPosition.X, 4);
        Assert.Equal(running, tween.IsActive);
        // Completion is reported once for the whole tween, not once a loop, and not at all while
        // it runs.
        Assert.Equal(running ? 0 : 1, completed);
    }

    [Fact]
    public void TheDefaultEasingStartsFastAndSettlesGently()
    {
        TestWorld.Reset();
        var go = new GameObject("Mover");
        // No SetEase here, so the default curve is the one measured.
        Tween.LocalMove(go.transform, new Vector3(1, 0, 0), 1f);
        var xs = new List<float> { 0 };
        for (int k = 0; k < 8; k++) { TestWorld.Frames(1, 0.125f); xs.Add(go.transform.localPosition.X); }

        // Index 0 is the start, so index 4 is the position after 0.5 s; linear easing would give
        // 0.5 and fail.
        Assert.True(xs[4] > 0.6f, $"half way in time it should be well past half way, is at {xs[4]}");
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        // Nine positions give eight steps, and each must be strictly shorter than the last, so an
        // even stretch or a bounce would fail.
        for (int k = 1; k < steps.Count; k++) Assert.True(steps[k] < steps[k - 1], $"step {k} is not slower than the one before");
        Assert.Equal(1f, xs[^1]);
    }
}
