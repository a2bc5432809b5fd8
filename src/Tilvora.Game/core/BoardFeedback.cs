using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// What the board tells the player about the held piece before it is let go: a light backing
/// under the ghost so its hue reads on the dark board, a glow over every line the drop would
/// complete, and, where it does not fit, the piece drawn in the theme's grey with every taken
/// cell it would need crossed in red; a drop there shakes the crosses before they go. Drawn on
/// cells of its own; the board's cells and model are never touched.
/// </summary>
public sealed class BoardFeedback : Component
{
    const int Size = GameManager.SIZE;

    readonly SpriteRenderer[,] backing = new SpriteRenderer[Size, Size];
    readonly SpriteRenderer[,] glow = new SpriteRenderer[Size, Size];
    readonly bool[,] backingOn = new bool[Size, Size];
    readonly bool[,] glowOn = new bool[Size, Size];
    readonly List<int> rows = new(Size), cols = new(Size);
    // A piece has at most nine cells, so at most nine taken cells are crossed.
    const int MaxMarks = 9;
    const float ShakeTime = 0.35f;
    readonly GameObject[] marks = new GameObject[MaxMarks];
    readonly Vector3[] markAt = new Vector3[MaxMarks];
    int markCount;
    float shakeAge = float.MaxValue;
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
    /// <summary>The taken board cells crossed now (shown while a refused piece is held, or shaking after its drop).</summary>
    public IEnumerable<(int x, int y)> Crossed
    {
        get
        {
            for (int i = 0; i < markCount; i++)
                if (marks[i].activeSelf) yield return CellOf(markAt[i]);
        }
    }
    /// <summary>True while the crosses of a refused drop shake.</summary>
    public bool Shaking => shakeAge < ShakeTime;

    public static BoardFeedback Create(GameManager game)
    {
        var go = new GameObject("BoardFeedback");
        var f = go.AddComponent<BoardFeedback>();
        f.origin = game.botleftBoardPos;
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
        for (int i = 0; i < MaxMarks; i++) marks[i] = Cross(root);
    }

    (int x, int y) CellOf(Vector3 at) =>
        ((int)MathF.Round((at.X - origin.X) / Config.CELL_SIZE), (int)MathF.Round((at.Y - origin.Y) / Config.CELL_SIZE));

    Vector3 origin;

    // A deep red cross edged white: one of the two stands out from any brick colour of any theme
    // and from the grey the refused piece turns. No wash: a red one made red and pink pieces
    // look as they do where they fit.
    static GameObject Cross(Transform root)
    {
        var go = new GameObject("NoFitMark", root);
        float side = Config.CELL_SIZE;
        foreach (float angle in new[] { 45f, -45f })
        {
            Part(go.transform, side * 1.02f, side * 0.26f, angle, EffectColours.NoFitEdge, 1);
            Part(go.transform, side * 0.94f, side * 0.15f, angle, EffectColours.NoFitMark, 2);
        }
        go.SetActive(false);
        return go;
    }

    static void Part(Transform parent, float w, float h, float angle, Rgba colour, int above)
    {
        var go = new GameObject("Part", parent);
        go.transform.localRotationZ = angle;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = "white";
        r.Size = new Vector2(w, h);
        r.color = colour;
        // Over the held piece, which is drawn over the board's cells.
        r.Layer = Layers.Pieces + 2 + above;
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
        StopShake();
        for (int k = 0; k < MaxMarks; k++) if (marks[k].activeSelf) marks[k].SetActive(false);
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

    /// <summary>
    /// The held piece stands over the board at (x0, y0) where it does not fit: it turns grey, and
    /// each taken cell it would need is crossed; nothing else shows.
    /// </summary>
    public void ShowBlocked(Block held, int[,] board, int x0, int y0)
    {
        HideCells();
        StopShake();
        if (tinted != held)
        {
            Untint();
            tinted = held;
            foreach (var s in held.listSprite)
            {
                if (s == null) continue;
                s.sprite = Config.GreyBrick;
                s.color = EffectColours.NoFit;
            }
        }
        markCount = 0;
        for (int i = 0; i < held.w; i++)
        {
            for (int j = 0; j < held.h; j++)
            {
                int x = x0 + i, y = y0 + j;
                if (held.array[i, j] <= 0 || x >= Size || y >= Size || board[x, y] == -1) continue;
                markAt[markCount] = new Vector3(origin.X + Config.CELL_SIZE * x, origin.Y + Config.CELL_SIZE * y, 1);
                marks[markCount].transform.position = markAt[markCount];
                if (!marks[markCount].activeSelf) marks[markCount].SetActive(true);
                markCount++;
            }
        }
        for (int k = markCount; k < MaxMarks; k++) if (marks[k].activeSelf) marks[k].SetActive(false);
    }

    /// <summary>Nothing held over the board: every cue goes.</summary>
    public void Clear()
    {
        HideCells();
        Untint();
        StopShake();
        for (int k = 0; k < MaxMarks; k++) if (marks[k].activeSelf) marks[k].SetActive(false);
    }

    /// <summary>
    /// The piece was let go where it does not fit: the crosses it showed come back and shake
    /// for a moment, so the refusal reads even after the piece is on its way back.
    /// </summary>
    public void ShakeRefusal(int crossed)
    {
        markCount = Math.Min(crossed, MaxMarks);
        if (markCount == 0) return;
        for (int k = 0; k < markCount; k++) marks[k].SetActive(true);
        shakeAge = 0;
        StepShake();
    }

    /// <summary>How many crosses the last refused position showed.</summary>
    public int CrossCount => markCount;

    void StopShake()
    {
        if (shakeAge == float.MaxValue) return;
        shakeAge = float.MaxValue;
        for (int k = 0; k < markCount; k++) marks[k].transform.position = markAt[k];
    }

    protected override void Update()
    {
        if (shakeAge == float.MaxValue) return;
        shakeAge += Time.deltaTime;
        StepShake();
    }

    void StepShake()
    {
        if (shakeAge >= ShakeTime)
        {
            StopShake();
            for (int k = 0; k < MaxMarks; k++) if (marks[k].activeSelf) marks[k].SetActive(false);
            return;
        }
        // Three swings that die away.
        float p = shakeAge / ShakeTime;
        float dx = Config.CELL_SIZE * 0.18f * (1 - p) * MathF.Sin(p * MathF.PI * 6);
        for (int k = 0; k < markCount; k++) marks[k].transform.position = markAt[k] + new Vector3(dx, 0, 0);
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
        string brick = Config.BrickSpriteForType(piece.type);
        foreach (var s in piece.listSprite)
        {
            if (s == null || s.IsDestroyed) continue;
            s.sprite = brick;
            s.color = Rgba.White;
        }
    }

    static void Set(SpriteRenderer[,] grid, bool[,] on, int x, int y, bool shown, Rgba colour)
    {
        if (shown) grid[x, y].color = colour;
        if (on[x, y] == shown) return;
        on[x, y] = shown;
        grid[x, y].gameObject.SetActive(shown);
    }
}
