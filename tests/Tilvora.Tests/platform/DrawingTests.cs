using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Where things end up on screen, read as the renderer reads them: the draw list, each graphic's
/// world position and size through <see cref="Camera.WorldToScreenPoint"/>. Expected places come
/// from the layout (world units, reference pixels) and the window size, never from the transforms.
/// </summary>
public class DrawingTests
{
    // In the 540 x 960 view a world unit is 112.5 pixels, a board cell 49.5.
    const float CellPx = 0.44f * 112.5f;

    /// <summary>A graphic's drawn rectangle: centre and size in window pixels.</summary>
    static (Vector2 centre, Vector2 size) Drawn(Graphic g) =>
        (Camera.WorldToScreenPoint(g.transform.position), g.WorldSize * Camera.PixelsPerUnit);

    static List<Graphic> DrawList()
    {
        var list = new List<Graphic>();
        RenderList.Collect(list);
        return list;
    }

    static void Near(Vector2 expected, Vector2 actual, float tolerance, string what)
    {
        float dist = Vector2.Distance(expected, actual);
        Assert.True(dist <= tolerance, $"{what}: at {actual}, expected {expected} (off by {dist:0.##})");
    }

    [Fact]
    public void TheBoardsCellsTileTheBoardPictureColumnsFromTheLeftRowsFromTheBottom()
    {
        var d = GameSceneDriver.Start();
        d.SetBoard((x, y) => (x + y) % 2);
        var list = DrawList();
        var picture = list.OfType<SpriteRenderer>().Single(s => s.sprite == "board");
        var (boardCentre, boardSize) = Drawn(picture);
        // The picture is centred over the grid, 0.23 units above the view's middle.
        Near(new Vector2(270, 480 - 0.23f * 112.5f), boardCentre, 0.5f, "board picture");

        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                var cell = d.Cell(x, y);
                Assert.Contains(cell, list);
                Assert.True(list.IndexOf(cell) > list.IndexOf(picture), "cells draw over the board picture");
                var (c, size) = Drawn(cell);
                Near(boardCentre + new Vector2((x - 4.5f) * CellPx, -(y - 4.5f) * CellPx), c, 0.5f, $"cell {x},{y}");
                Assert.Equal(CellPx, size.X, 1);
                Assert.Equal(CellPx, size.Y, 1);
                Assert.True(MathF.Abs(c.X - boardCentre.X) + size.X / 2 <= boardSize.X / 2, $"cell {x},{y} spills off the board");
            }
        }
    }

    /// <summary>
    /// A piece held over the board: the ghost shows exactly its footprint, each held cell is drawn
    /// over its ghost cell, on top of everything else of the board and the queue, and letting go
    /// lays the bricks where the ghost was.
    /// </summary>
    [Theory]
    [InlineData(Config.TYPE_BLOCK_O_VUONG_3X3, 0, 0)]
    [InlineData(Config.TYPE_BLOCK_3_3_RU, 6, 3)]
    [InlineData(Config.TYPE_BLOCK_5_O_NGANG, 5, 9)]
    [InlineData(Config.TYPE_BLOCK_5_O_DOC, 9, 5)]
    [InlineData(Config.TYPE_BLOCK_2_2_LD, 3, 7)]
    public void AHeldPieceIsDrawnOverItsGhostAndLandsThere(int type, int x0, int y0)
    {
        var d = GameSceneDriver.Start();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, type, Config.TYPE_BLOCK_O_VUONG_1X1);
        var piece = d.Piece(1);
        var shape = Config.GetArrayBlockFromType(type)!;
        var footprint = new HashSet<(int, int)>();
        for (int i = 0; i < piece.w; i++)
            for (int j = 0; j < piece.h; j++)
                if (shape[i, j] != 0) footprint.Add((x0 + i, y0 + j));

        d.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
        d.MoveTo(GameSceneDriver.TouchForAnchor(piece, x0, y0), 8);

        Assert.Equal(footprint, Shown(d, 0.7f));
        var list = DrawList();
        int lastOther = list.FindLastIndex(g => g.Layer <= Layers.Pieces);
        for (int i = 0; i < piece.w; i++)
        {
            for (int j = 0; j < piece.h; j++)
            {
                var sr = piece.listSprite[i + j * piece.w];
                if (shape[i, j] == 0) { Assert.Null(sr); continue; }
                Assert.True(list.IndexOf(sr!) > lastOther, "the held piece draws above the board and the other pieces");
                var (c, size) = Drawn(sr!);
                Near(Drawn(d.Cell(x0 + i, y0 + j)).centre, c, 0.3f * CellPx, $"held cell {i},{j}");
                Assert.InRange(size.X, 0.9f * CellPx, CellPx);
            }
        }

        d.Release();
        d.Step();
        Assert.Equal(footprint, Shown(d, 1f));
    }

    /// <summary>Board cells drawn with that alpha.</summary>
    static HashSet<(int, int)> Shown(GameSceneDriver d, float alpha)
    {
        var set = new HashSet<(int, int)>();
        var list = DrawList();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (list.Contains(d.Cell(x, y)) && MathF.Abs(d.Cell(x, y).color.a - alpha) < 1e-3f) set.Add((x, y));
        return set;
    }

    [Fact]
    public void TheGhostFollowsThePieceAndLeavesNothingBehind()
    {
        var d = GameSceneDriver.Start();
        d.SetBoard((x, y) => (x, y) == (5, 5) ? 3 : -1);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_1X1);
        var piece = d.Piece(1);
        var brick = new HashSet<(int, int)> { (5, 5) };

        d.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
        // Anchor cell of the 2 x 2 square, then the ghost it must show: nothing where it does not fit.
        var path = new (int x0, int y0, (int, int)[] ghost)[]
        {
            (1, 1, [(1, 1), (2, 1), (1, 2), (2, 2)]),
            (6, 2, [(6, 2), (7, 2), (6, 3), (7, 3)]),
            (4, 4, []),                                   // would cover the brick at 5,5
            (7, 3, [(7, 3), (8, 3), (7, 4), (8, 4)]),
            (9, 0, []),                                   // would hang over the right edge
            (0, 8, [(0, 8), (1, 8), (0, 9), (1, 9)]),
        };
        foreach (var (x0, y0, ghost) in path)
        {
            d.MoveTo(GameSceneDriver.TouchForAnchor(piece, x0, y0), 8);
            Assert.Equal(ghost.ToHashSet(), Shown(d, 0.7f));
            Assert.Equal(brick, Shown(d, 1f));
        }

        d.MoveTo(new Vector2(0, 3.9f), 3);   // above the board
        Assert.Empty(Shown(d, 0.7f));
        d.Release();
        d.Wait(0.3f);
        Assert.Empty(Shown(d, 0.7f));
        Assert.Equal(brick, Shown(d, 1f));
    }

    /// <summary>UI elements by path under the canvas: a picture is drawn at its laid-out rectangle, a text at its place and glyph height.</summary>
    public static TheoryData<string> UiPlaces => new()
    {
        "PauseButton",
        "Pause/Content/SoundButton",
        "Pause/Content/ContinueButton/Caption",
        "GameOver/ScoreBoard/ReplayButton",
        "GameOver/ScoreBoard/RewardButton",
        "PanelLeader/Content/CloseButton",
    };

    [Theory]
    [MemberData(nameof(UiPlaces))]
    public void UiIsDrawnWhereItIsLaidOut(string path)
    {
        var d = GameSceneDriver.Start();
        var t = d.Hud.transform;
        foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no {name} in {path}");
        var g = t.gameObject.GetComponent<Graphic>()!;
        // Where the layout put it, in reference pixels, against where the renderer draws it.
        var (l, b, r, top) = SceneMap.Rect("Canvas/" + path);

        var (c, size) = Drawn(g);
        Near(GameSceneDriver.UiPixel((l + r) / 2, (b + top) / 2), c, 0.5f, path);
        if (g is TextRenderer text)
        {
            Assert.Equal(text.FontSize * 0.75f, text.FontSize * MathF.Abs(text.transform.lossyScale.Y) * Camera.PixelsPerUnit, 1);
            return;
        }
        Assert.Equal((r - l) * 0.75f, size.X, 1);
        Assert.Equal((top - b) * 0.75f, size.Y, 1);
    }

    [Fact]
    public void TheNoMovesSignsPictureSlidesWithTheSign()
    {
        var d = GameSceneDriver.Start();
        d.Hud.ShowGameOver(10, 10);
        var sign = OverLayer.Instance.objNoMoves!;
        var ribbon = sign.transform.Find("Ribbon")!.gameObject.GetComponent<Graphic>()!;
        var seen = new List<float>();
        for (int k = 0; k < 40; k++)
        {
            d.Step();
            if (!DrawList().Contains(ribbon)) continue;
            float x = sign.transform.localPosition.X;
            seen.Add(x);
            Near(GameSceneDriver.UiPixel(x, 0), Drawn(ribbon).centre, 0.5f, $"ribbon with the sign at {x}");
        }
        Assert.Contains(seen, x => x < -100);
        Assert.Contains(seen, x => x > -100 && x < 0);
    }

    /// <summary>
    /// Windows of other shapes: the frame of the window's arrangement (9:16 portrait, 16:9
    /// landscape) fits inside whole, the board is drawn with square cells where that frame puts
    /// it, and a player's drag and tap in window pixels still land.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1080, 1920, 0, 0)]
    [InlineData(1280, 720, 2.5f, 0.23f)]
    [InlineData(800, 1600, 0, 0)]
    [InlineData(1000, 1000, 0, 0)]
    [InlineData(2560, 1080, 2.5f, 0.23f)]
    public void AnyWindowShapeShowsAndTakesPressesThroughItsArrangement(int w, int h, float centreX, float centreY)
    {
        var d = GameSceneDriver.Start();
        Camera.SetWindow(w, h);
        d.Step();
        bool wide = w > h;
        float frameW = wide ? 6 * 16f / 9f : 4.8f, frameH = wide ? 6 : 4.8f * 16f / 9f;
        float ppu = Math.Min(w / frameW, h / frameH);
        Vector2 Px(Vector2 world) => new(w / 2f + (world.X - centreX) * ppu, h / 2f - (world.Y - centreY) * ppu);
        float cell = 0.44f * ppu;

        var (c, size) = Drawn(d.Cell(0, 0));
        Near(Px(new Vector2(-1.98f, -1.75f)), c, 0.5f, "cell 0,0");
        Assert.Equal(cell, size.X, 1);
        Assert.Equal(size.X, size.Y, 1);

        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_3_O_NGANG, Config.TYPE_BLOCK_O_VUONG_1X1);
        var piece = d.Piece(1);
        d.PressPixel(Px(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y)));
        d.MovePixel(Px(GameSceneDriver.TouchForAnchor(piece, 2, 3)), 8);
        d.Release();
        d.Wait(0.8f);
        Assert.Equal(new[] { 4, 4, 4 }, new[] { d.Game.boardData[2, 3], d.Game.boardData[3, 3], d.Game.boardData[4, 3] });

        // The window's edge, past the frame where there is one, is background: a press there picks up nothing.
        d.Tap(new Vector2(2, h / 2f));
        Assert.Null(d.Game.currSelectionBlock);
        var (pause, _) = Drawn(SceneButtons.Find(d.Hud.gameObject, "PauseButton").image!);
        d.Tap(pause);
        d.Wait(0.6f);
        Assert.True(d.Hud.pause!.activeSelf, "the pause button takes a tap in this window");
    }

    /// <summary>A child two levels down: world point from its parents' offsets, scales and turns, and back.</summary>
    [Theory]
    // grandparent pos, scale, turn | parent pos, scale, turn | child local | child world
    [InlineData(1f, 2f, 2f, 2f, 0f, 1f, 0f, 1f, 3f, 0f, 1f, 1f, 5f, 8f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 0f, 1f, 1f, 90f, 2f, 0f, 1f, 2f)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 90f, 2f, 0f, 1f, 1f, 0f, 2f, 0f, 0f, 2f)]
    [InlineData(-1f, 0f, -1f, 1f, 0f, 0f, 0f, 1f, 1f, 0f, 1f, 2f, -2f, 2f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 0f, 1f, 1f, 180f, 2f, 1f, -1f, -1f)]
    public void AChildsWorldPointComesThroughItsParents(float gx, float gy, float gsx, float gsy, float grot,
        float px, float py, float psx, float psy, float prot, float lx, float ly, float wx, float wy)
    {
        TestWorld.Reset();
        var grand = new GameObject("Grand");
        grand.transform.localPosition = new Vector3(gx, gy, 0);
        grand.transform.localScale = new Vector3(gsx, gsy, 1);
        grand.transform.localRotationZ = grot;
        var parent = new GameObject("Parent", grand.transform);
        parent.transform.localPosition = new Vector3(px, py, 0);
        parent.transform.localScale = new Vector3(psx, psy, 1);
        parent.transform.localRotationZ = prot;
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(lx, ly, 0);

        Near(new Vector2(wx, wy), child.transform.position.AsVector2(), 1e-4f, "child");

        // Placing it by a world point and reading it back goes through the same maths the other way.
        child.transform.position = new Vector3(wx + 0.5f, wy - 0.25f, 0);
        Near(new Vector2(wx + 0.5f, wy - 0.25f), child.transform.position.AsVector2(), 1e-4f, "placed child");
        var world = child.transform.position;
        child.transform.SetParent(null, worldPositionStays: true);
        Near(world.AsVector2(), child.transform.position.AsVector2(), 1e-4f, "child taken out of the tree");
        // Moved, not copied: it leaves its old parent and is drawn once, as a root.
        Assert.Empty(parent.transform.Children);
        Assert.Contains(child, Engine.Roots);
        child.AddComponent<SpriteRenderer>();
        Assert.Single(DrawList());
    }
}
