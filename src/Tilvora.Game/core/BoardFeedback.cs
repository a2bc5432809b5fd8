using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// What the board tells the player about the held piece before it is let go: a light backing
/// under the ghost so its hue reads on the dark board, a glow over every line the drop would
/// complete, and a red piece where it does not fit. Drawn on cells of its own; the board's
/// cells and model are never touched.
/// </summary>
public sealed class BoardFeedback : Component
{
    const int Size = GameManager.SIZE;

    readonly SpriteRenderer[,] backing = new SpriteRenderer[Size, Size];
    readonly SpriteRenderer[,] glow = new SpriteRenderer[Size, Size];
    readonly bool[,] backingOn = new bool[Size, Size];
    readonly bool[,] glowOn = new bool[Size, Size];
    readonly List<int> rows = new(Size), cols = new(Size);
    Block? tinted;
    // What the cells show now: a drag repeats the same cell for many frames, and the board does
    // not change while a piece is held, so those frames redraw nothing.
    Block? shownFor;
    int shownX, shownY;
    bool cellsShown;

    /// <summary>The rows and columns the shown preview marks, ascending.</summary>
    public IReadOnlyList<int> MarkedRows => rows;
    public IReadOnlyList<int> MarkedColumns => cols;
    /// <summary>The piece shown as not fitting, if any.</summary>
    public Block? Blocked => tinted;

    public static BoardFeedback Create(GameManager game)
    {
        var go = new GameObject("BoardFeedback");
        var f = go.AddComponent<BoardFeedback>();
        f.Build(go.transform, game.botleftBoardPos);
        return f;
    }

    void Build(Transform root, Vector3 origin)
    {
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                var at = new Vector3(origin.X + Config.CELL_SIZE * x, origin.Y + Config.CELL_SIZE * y, 1);
                backing[x, y] = Cell("Backing", root, at, Config.CELL_SIZE * 0.9f, Layers.Cells - 1);
                glow[x, y] = Cell("LineGlow", root, at, Config.CELL_SIZE, Layers.Cells + 1);
            }
        }
    }

    static SpriteRenderer Cell(string name, Transform parent, Vector3 at, float side, int layer)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = "white";
        r.Size = new Vector2(side, side);
        r.Layer = layer;
        go.SetActive(false);
        return r;
    }

    /// <summary>
    /// The rows and columns that laying <paramref name="shape"/> at (x0, y0) would complete: full
    /// once its cells are in, whatever was already there. The caller has checked that it fits.
    /// </summary>
    public static void LinesCompletedBy(int[,] board, int[,] shape, int x0, int y0, List<int> rows, List<int> cols)
    {
        rows.Clear();
        cols.Clear();
        GameModel.LinesCompletedBy(board, shape, x0, y0, out int rowMask, out int colMask);
        GameModel.AddLines(rowMask, rows);
        GameModel.AddLines(colMask, cols);
    }

    /// <summary>The held piece fits at its tag: backing under its ghost, glow over the lines it completes.</summary>
    public void ShowFit(Block held, int[,] board)
    {
        Untint();
        if (shownFor == held && shownX == held.xTag && shownY == held.yTag) return;
        shownFor = held;
        shownX = held.xTag;
        shownY = held.yTag;
        cellsShown = true;
        LinesCompletedBy(board, held.array, held.xTag, held.yTag, rows, cols);
        var back = EffectColours.GhostBacking(Config.GetColorBlockFromType(held.type));
        var glowColour = EffectColours.LinePreview;
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                int i = x - held.xTag, j = y - held.yTag;
                bool ghost = i >= 0 && i < held.w && j >= 0 && j < held.h && held.array[i, j] > 0;
                Set(backing, backingOn, x, y, ghost, back);
                Set(glow, glowOn, x, y, rows.Contains(y) || cols.Contains(x), glowColour);
            }
        }
    }

    /// <summary>The held piece stands over the board where it does not fit: it turns red, nothing else shows.</summary>
    public void ShowBlocked(Block held)
    {
        HideCells();
        if (tinted != held) Untint();
        tinted = held;
        foreach (var s in held.listSprite) if (s != null) s.color = EffectColours.NoFit;
    }

    /// <summary>Nothing held over the board: every cue goes.</summary>
    public void Clear()
    {
        HideCells();
        Untint();
    }

    void HideCells()
    {
        shownFor = null;
        rows.Clear();
        cols.Clear();
        if (!cellsShown) return;
        cellsShown = false;
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                Set(backing, backingOn, x, y, false, default);
                Set(glow, glowOn, x, y, false, default);
            }
        }
    }

    void Untint()
    {
        var piece = tinted;
        tinted = null;
        if (piece == null || piece.IsDestroyed) return;
        foreach (var s in piece.listSprite) if (s != null && !s.IsDestroyed) s.color = Rgba.White;
    }

    static void Set(SpriteRenderer[,] grid, bool[,] on, int x, int y, bool shown, Rgba colour)
    {
        if (shown) grid[x, y].color = colour;
        if (on[x, y] == shown) return;
        on[x, y] = shown;
        grid[x, y].gameObject.SetActive(shown);
    }
}
