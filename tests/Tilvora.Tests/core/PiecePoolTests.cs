using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// A dealt set reuses the objects of the pieces laid or thrown away before it: whatever a piece
/// was doing when it went, the type it is dealt next starts as a fresh piece would.
/// </summary>
public sealed class PiecePoolTests
{
    static readonly string[] TakenAt44 =
    [
        "..........", "..........", "..........", "..........", "..........",
        "....1.....", "..........", "..........", "..........", "..........",
    ];

    // What each piece is doing when the set goes; then a replay deals a new one.
    public static readonly TheoryData<string> LeftStates = new() { "held grey over taken cells", "gliding back", "just picked", "marked by hand", "at rest" };

    [Theory]
    [MemberData(nameof(LeftStates))]
    public void APieceDealtAgainCarriesNothingOfItsLastUse(string state)
    {
        var d = GameSceneDriver.Start();
        d.SetBoard(GameSceneDriver.Picture(TakenAt44));
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_5_O_NGANG);
        var piece = d.Piece(0);
        var slot = new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y);
        switch (state)
        {
            case "held grey over taken cells":
                d.Press(slot);
                d.MoveTo(GameSceneDriver.TouchForAnchor(piece, 3, 3), 8);
                Assert.Same(piece, d.Game.Feedback.Blocked);
                Assert.All(piece.listSprite.Where(s => s != null), s => Assert.Equal(Config.GreyBrick, s!.sprite));
                break;
            case "gliding back":
                d.Press(slot);
                d.MoveTo(GameSceneDriver.TouchForAnchor(piece, 3, 3), 8);
                d.Release();
                break;
            case "just picked":
                d.Press(slot);
                break;
            case "marked by hand":
                // Whatever else may touch a cell: a faded colour, another layer, a turn.
                foreach (var s in piece.listSprite.Where(s => s != null))
                {
                    s!.color = new Rgba(1, 0, 0, 0.4f);
                    s.Layer = Layers.Pieces + 1;
                }
                piece.transform.localRotationZ = 30;
                break;
        }
        var before = d.Game.listBlockQueue.ToHashSet();

        d.Game.ResetGame();
        d.Release();
        Assert.Null(d.Game.currSelectionBlock);
        Assert.True(before.SetEquals(d.Game.listBlockQueue), "the new set is dealt on the old set's objects");
        d.Wait(0.3f);   // long enough for a glide left running to show

        foreach (var b in d.Game.listBlockQueue) AssertFresh(b);
        Assert.Null(d.Game.Feedback.Blocked);
        Assert.Equal(3, d.LiveChildren(d.Game.parentsBlockQueue!));
    }

    [Fact]
    public void ASetLaidWholeIsDealtAgainOnItsObjectsAndEachNewTypeIsWhole()
    {
        var d = GameSceneDriver.Start();
        // Biggest first: the 3 x 3's nine cells are then handed to smaller types and back.
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_5_O_NGANG, Config.TYPE_BLOCK_O_VUONG_1X1);
        var objects = d.Game.listBlockQueue.ToHashSet();
        d.Lay(d.Piece(0), 0, 0);
        d.Lay(d.Piece(1), 0, 5);
        d.Lay(d.Piece(2), 9, 9);
        Assert.True(objects.SetEquals(d.Game.listBlockQueue));
        d.Wait(0.3f);
        foreach (var b in d.Game.listBlockQueue) AssertFresh(b);

        // Re-typed in place, small then big: the cells follow the type, none left over or missing.
        foreach (int type in new[] { Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_2_O_NGANG })
        {
            d.SetQueue(type, type, type);
            foreach (var b in d.Game.listBlockQueue) AssertFresh(b);
        }
    }

    [Fact]
    public void APieceReTypedWhileItGlidesBackStopsGlidingAndRestsAsItsNewType()
    {
        var d = GameSceneDriver.Start();
        d.SetBoard(GameSceneDriver.Picture(TakenAt44));
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_5_O_NGANG);
        var piece = d.Piece(0);
        d.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
        d.MoveTo(GameSceneDriver.TouchForAnchor(piece, 3, 3), 8);
        d.Release();   // refused: it glides back to the 3 x 3's resting place
        piece.setType(Config.TYPE_BLOCK_5_O_NGANG, 0);
        d.Wait(0.3f);
        AssertFresh(piece);
    }

    static void AssertFresh(Block b)
    {
        Assert.True(b.gameObject.activeInHierarchy);
        Assert.Equal(Block.BLOCKSTATE.QUEUE, b.blockState);
        Assert.Equal(0, b.transform.localRotationZ);
        var shape = Config.GetArrayBlockFromType(b.type)!;
        Assert.Equal((shape.GetLength(0), shape.GetLength(1)), (b.w, b.h));
        Assert.Equal(b.w * b.h, b.listSprite.Length);
        // Resting in its slot: the queue-size shape centred on it.
        Assert.Equal(b.originCenterBlockPos.X - 0.11f * b.w, b.transform.position.X, 3);
        Assert.Equal(b.originCenterBlockPos.Y - 0.11f * b.h, b.transform.position.Y, 3);
        Assert.Equal(b.originCenterBlockPos.X - 0.11f * (b.w + 1), b.bounds.min.X, 3);
        Assert.Equal(b.originCenterBlockPos.Y + 0.11f * (b.h + 1), b.bounds.max.Y, 3);
        int filled = 0;
        for (int x = 0; x < b.w; x++)
        {
            for (int y = 0; y < b.h; y++)
            {
                var sr = b.listSprite[x + y * b.w];
                if (shape[x, y] < 1) { Assert.Null(sr); continue; }
                filled++;
                Assert.NotNull(sr);
                Assert.True(sr.gameObject.activeInHierarchy);
                Assert.Same(b.transform, sr.transform.parent);
                Assert.Equal((Config.BrickSpriteForType(b.type), Rgba.White, Layers.Pieces), (sr.sprite, sr.color, sr.Layer));
                Assert.Equal(new Vector3(0.5f, 0.5f, 1), sr.transform.localScale);
                Assert.Equal(0.005f * x + 0.5f * (x + 0.5f) * Config.CELL_SIZE, sr.transform.localPosition.X, 4);
                Assert.Equal(0.005f * y + 0.5f * (y + 0.5f) * Config.CELL_SIZE, sr.transform.localPosition.Y, 4);
            }
        }
        // The cells a bigger earlier type needed stay hidden.
        Assert.Equal(filled, b.transform.Children.Count(c => c.gameObject.activeSelf));
    }
}
