/*
 * Tests a single Block without the game scene: where it rests in its queue slot, how far its touch
 * area reaches, and how it moves when held and let go. The constructor builds a bare piece with a
 * cell template, and each test gives it a type and slot through setType before measuring. The
 * expected numbers come from slot centres 1.2 apart at height -2.86 and a board cell of 0.44,
 * drawn at half size in the queue.
 */
using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

public class PieceTests
{
    /// <summary>
    /// Absolute tolerance for positions, which are sums of rounded float products.
    /// </summary>
    const float Eps = 1e-4f;
    readonly Block block;

    /// <summary>
    /// setType is called straight away by the tests, so the template for the cells has to be in
    /// place here.
    /// </summary>
    public PieceTests()
    {
        TestWorld.Reset();
        var cell = new Template("BlockCell", parent => new GameObject("BlockCell", parent).AddComponent<SpriteRenderer>().gameObject);
        block = new GameObject("Block").AddComponent<Block>();
        block.spriteModel = cell;
    }

    static void Near(float expected, float actual) => Assert.InRange(actual, expected - Eps, expected + Eps);

    /// <summary>
    /// A queue cell is 0.22 wide, so the origin lies 0.11 left of and below the centre (0, -2.86).
    /// The touch area adds another 0.11 on each side, giving -0.22 to 0.22 across and -3.08 to
    /// -2.64 in height.
    /// </summary>
    [Fact]
    public void ASingleCellInTheMiddleSlotSitsCentredWithHalfACellOfTouchArea()
    {
        block.setType(Config.TYPE_BLOCK_O_VUONG_1X1, 1);
        Near(-0.11f, block.transform.position.X);
        Near(-2.97f, block.transform.position.Y);
        var cell = Assert.Single(block.listSprite)!;
        Near(0.11f, cell.transform.localPosition.X);
        Near(0.11f, cell.transform.localPosition.Y);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), cell.transform.localScale);
        Assert.Equal("brick7", cell.sprite);
        Near(-0.22f, block.bounds.min.X);
        Near(-3.08f, block.bounds.min.Y);
        Near(0.22f, block.bounds.max.X);
        Near(-2.64f, block.bounds.max.Y);
        Assert.Equal(Block.BLOCKSTATE.QUEUE, block.blockState);
    }

    /// <summary>
    /// Five cells and the border make a half width of 0.11 x 6 = 0.66 around the centres -1.2, 0
    /// and 1.2. Neighbouring bars therefore overlap by 0.12.
    /// </summary>
    [Theory]
    [InlineData(0, -1.86f, -0.54f)]
    [InlineData(1, -0.66f, 0.66f)]
    [InlineData(2, 0.54f, 1.86f)]
    public void TheLongBarsTouchAreaReachesIntoTheNextSlot(int slot, float minX, float maxX)
    {
        block.setType(Config.TYPE_BLOCK_5_O_NGANG, slot);
        Near(minX, block.bounds.min.X);
        Near(maxX, block.bounds.max.X);
        // The border counts and the touch's depth is ignored.
        Assert.True(block.CheckPointIn(new Vector3(maxX - Eps, -2.86f, 7)));
        Assert.False(block.CheckPointIn(new Vector3(maxX + 0.01f, -2.86f, 0)));
    }

    [Fact]
    public void CellsOfTheQueueLayoutUseASmallGapBetweenHalfSizeCells()
    {
        block.setType(Config.TYPE_BLOCK_3_3_LD, 0);
        // (2, 2) is filled, (0, 0) is not: index x + y w.
        Assert.Null(block.listSprite[0]);
        // Index 8, the last of nine. Its centre is two gaps plus two and a half half-size cells
        // from the origin: 0.01 + 0.55 = 0.56.
        var corner = block.listSprite[2 + 2 * 3]!;
        Near(0.005f * 2 + 0.5f * 2.5f * 0.44f, corner.transform.localPosition.X);
        Near(0.005f * 2 + 0.5f * 2.5f * 0.44f, corner.transform.localPosition.Y);
        Assert.Equal(5, block.listSprite.Count(s => s != null));
    }

    [Fact]
    public void TypingAPieceAgainLeavesOnlyTheSecondTypesCells()
    {
        block.setType(Config.TYPE_BLOCK_O_VUONG_3X3, 2);
        block.setType(Config.TYPE_BLOCK_2_O_NGANG, 0);
        Engine.Step(0.01f);
        // The first type's other cells are kept, hidden, for a later type.
        Assert.Equal(2, block.transform.Children.Count(c => c.gameObject.activeSelf));
        Assert.Equal((2, 1), (block.w, block.h));
        Assert.Equal(2, block.listSprite.Length);
        Assert.All(block.listSprite, s => Assert.Equal("brick2", s!.sprite));
        Assert.All(block.listSprite, s => Assert.Same(block.transform, s!.transform.parent));
        // The second call's slot counts as well as its type: the piece has moved from slot 2 to
        // the centre of slot 0.
        Near(-1.2f - 0.22f, block.transform.position.X);
        Near(-2.86f - 0.11f, block.transform.position.Y);
    }

    [Fact]
    public void AHeldPieceRisesOneAndAThirdTimesTheFingersRiseAndCentresOnIt()
    {
        block.setType(Config.TYPE_BLOCK_3_O_NGANG, 1);
        block.SetSelection(new Vector3(0, -2.86f, 0));
        block.SetSelectionPos(new Vector3(0.5f, -1.86f, 0));
        // Held cells have full size, so half of the three-cell width is 0.66 and the origin lands
        // at -0.16. The finger rose by 1, the piece by 1.3.
        Near(0.5f - 0.44f * 3 * 0.5f, block.transform.position.X);
        Near(-2.86f + 1.3f, block.transform.position.Y);
        Assert.Equal(Block.BLOCKSTATE.SELECT, block.blockState);
        block.SetUnSelection();
        Assert.Equal(Block.BLOCKSTATE.QUEUE, block.blockState);
        // The state returns to QUEUE at once, but position and size need these few frames to get
        // back to rest.
        TestWorld.Frames(5, 1f / 60);
        Near(-0.33f, block.transform.position.X);
        Near(-2.97f, block.transform.position.Y);
        Assert.All(block.listSprite, s => Assert.Equal(0.5f, s!.transform.localScale.X, 4));
    }
}
