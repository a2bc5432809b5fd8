/// <summary>
/// The rules of one game with nothing of the scene in it: the board, the queue of three, the deal
/// with its must-fit slot, laying a piece, full lines, the score and the end test. The scene, the
/// bot, the saved game and the record's verifier all ask it, so a move's outcome is worked out
/// once. A move allocates nothing: the board after it waits in a buffer until it is committed.
/// </summary>
public sealed class GameModel
{
    public const int Size = 10;
    public const int Slots = 3;

    readonly int[,] next = new int[Size, Size];
    readonly int[] queue = { -1, -1, -1 };
    DealRandom rng;
    MoveOutcome pending;
    bool hasPending;

    /// <summary>Cells [x, y], x from the left, y from the bottom; -1 empty, else the piece type.</summary>
    public int[,] Board { get; } = new int[Size, Size];
    public int Score { get; set; }
    /// <summary>The seed the game began with; a continued game keeps it.</summary>
    public ulong Seed { get; private set; }
    public DealRandom Random => rng;

    /// <summary>An empty board, score 0, an empty queue, the deal drawing from <paramref name="seed"/>.</summary>
    public void Start(ulong seed)
    {
        Clear(Board);
        Score = 0;
        ClearQueue();
        Reseed(seed);
    }

    /// <summary>The deal draws from <paramref name="seed"/> from now on; board and score stay.</summary>
    public void Reseed(ulong seed)
    {
        Seed = seed;
        rng = new DealRandom(seed);
        hasPending = false;
    }

    /// <summary>Goes on drawing from a generator state that was stored.</summary>
    public void Resume(ulong seed, DealRandom state)
    {
        Seed = seed;
        rng = state;
        hasPending = false;
    }

    public static void Clear(int[,] board)
    {
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                board[x, y] = -1;
    }

    // ---- the queue ----

    /// <summary>The type waiting in <paramref name="slot"/>, -1 once it is laid.</summary>
    public int Queued(int slot) => slot is >= 0 and < Slots ? queue[slot] : -1;

    public bool QueueEmpty => queue[0] < 0 && queue[1] < 0 && queue[2] < 0;

    public void ClearQueue() { queue[0] = queue[1] = queue[2] = -1; }

    /// <summary>Marks a slot's piece as laid.</summary>
    public void Take(int slot) { if (slot is >= 0 and < Slots) queue[slot] = -1; }

    /// <summary>
    /// Deals three distinct types into an empty queue; one slot, drawn first, gets a type that fits
    /// somewhere when any does. Returns false, dealing nothing, while a piece is still queued.
    /// </summary>
    public bool Deal()
    {
        if (!QueueEmpty) return false;
        int must = rng.Range(0, Slots);
        for (int k = 0; k < Slots; k++)
        {
            var earlier = new ReadOnlySpan<int>(queue, 0, k);
            queue[k] = k == must ? DrawFittingType(earlier) : DrawType(earlier);
        }
        return true;
    }

    int DrawType(ReadOnlySpan<int> earlier)
    {
        int t;
        do t = rng.Range(0, Config.TOTAL_BLOCK);
        while (earlier.Contains(t));
        return t;
    }

    /// <summary>
    /// The must slot's type: a fresh type that fits somewhere. When every fitting type was already
    /// dealt, a repeat that fits; when nothing fits at all, any type (the end test then ends the game).
    /// Decided up front, so the draw always ends.
    /// </summary>
    int DrawFittingType(ReadOnlySpan<int> earlier)
    {
        bool freshFits = false, anyFits = false;
        for (int t = 0; t < Config.TOTAL_BLOCK; t++)
        {
            if (!FitsAnywhere(t)) continue;
            anyFits = true;
            if (!earlier.Contains(t)) { freshFits = true; break; }
        }
        if (freshFits)
        {
            while (true)
            {
                int t = DrawType(earlier);
                if (FitsAnywhere(t)) return t;
            }
        }
        while (true)
        {
            int t = rng.Range(0, Config.TOTAL_BLOCK);
            if (!anyFits || FitsAnywhere(t)) return t;
        }
    }

    // ---- fitting ----

    /// <summary>The whole bounding box on the board and every filled cell on an empty cell.</summary>
    public static bool Fits(int[,] board, int[,] shape, int x0, int y0)
    {
        int w = shape.GetLength(0), h = shape.GetLength(1);
        if (x0 < 0 || y0 < 0 || x0 + w > Size || y0 + h > Size) return false;
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                if (shape[i, j] != 0 && board[x0 + i, y0 + j] != -1) return false;
        return true;
    }

    public static bool FitsAnywhere(int[,] board, int[,] shape)
    {
        for (int x0 = 0; x0 < Size; x0++)
            for (int y0 = 0; y0 < Size; y0++)
                if (Fits(board, shape, x0, y0)) return true;
        return false;
    }

    public bool Fits(int type, int x0, int y0) => Config.GetArrayBlockFromType(type) is { } s && Fits(Board, s, x0, y0);

    public bool FitsAnywhere(int type) => Config.GetArrayBlockFromType(type) is { } s && FitsAnywhere(Board, s);

    /// <summary>The end test: no queued piece fits anywhere (an empty queue counts as none).</summary>
    public bool IsOver
    {
        get
        {
            for (int k = 0; k < Slots; k++)
                if (queue[k] >= 0 && FitsAnywhere(queue[k])) return false;
            return true;
        }
    }

    // ---- a move ----

    /// <summary>Scores stop at the largest int instead of wrapping to a negative number.</summary>
    public static int AddScore(int score, int points) =>
        points > 0 && score > int.MaxValue - points ? int.MaxValue : score + points;

    /// <summary>
    /// The rows and columns laying <paramref name="shape"/> at (x0, y0) would complete, one bit a
    /// line: a line is full when every cell is taken before anything is removed, so a cell in a
    /// full row and a full column counts for both. The caller has checked that the piece fits.
    /// </summary>
    public static void LinesCompletedBy(int[,] board, int[,] shape, int x0, int y0, out int rows, out int cols)
    {
        int w = shape.GetLength(0), h = shape.GetLength(1);
        rows = cols = 0;
        for (int k = 0; k < Size; k++)
        {
            bool colFull = true, rowFull = true;
            for (int m = 0; m < Size && (colFull || rowFull); m++)
            {
                colFull &= Taken(board, shape, w, h, k - x0, m - y0, k, m);
                rowFull &= Taken(board, shape, w, h, m - x0, k - y0, m, k);
            }
            if (colFull) cols |= 1 << k;
            if (rowFull) rows |= 1 << k;
        }
    }

    static bool Taken(int[,] board, int[,] shape, int w, int h, int i, int j, int x, int y) =>
        board[x, y] != -1 || (i >= 0 && i < w && j >= 0 && j < h && shape[i, j] != 0);

    /// <summary>The outcome of laying <paramref name="type"/> at (x0, y0) from the current board and score; nothing changes.</summary>
    public MoveOutcome Preview(int type, int x0, int y0)
    {
        var shape = Config.GetArrayBlockFromType(type);
        if (shape == null || !Fits(Board, shape, x0, y0)) return MoveOutcome.Refused(type, x0, y0);
        LinesCompletedBy(Board, shape, x0, y0, out int rows, out int cols);
        int points = Config.getScoreWithType(type);
        int afterPiece = AddScore(Score, points);
        int lines = System.Numerics.BitOperations.PopCount((uint)(rows | cols << Size));
        return new MoveOutcome(true, type, x0, y0, points, afterPiece, AddScore(afterPiece, Config.LINE_BONUS * lines), rows, cols);
    }

    /// <summary>
    /// The outcome of laying <paramref name="type"/> with its matrix cell (0, 0) on (x0, y0), with
    /// the board it leaves worked out on a copy: the board and score change only at <see cref="Commit"/>.
    /// </summary>
    public MoveOutcome Try(int type, int x0, int y0)
    {
        hasPending = false;
        var o = Preview(type, x0, y0);
        if (!o.Legal) return o;
        var shape = Config.GetArrayBlockFromType(type)!;
        Array.Copy(Board, next, Board.Length);
        for (int i = 0; i < shape.GetLength(0); i++)
            for (int j = 0; j < shape.GetLength(1); j++)
                if (shape[i, j] > 0) next[x0 + i, y0 + j] = type;
        ClearLines(next, o.Rows, o.Cols);
        pending = o;
        hasPending = true;
        return o;
    }

    /// <summary>
    /// The board <see cref="Try"/> worked out (the piece laid, its full lines removed), until the
    /// next <see cref="Try"/>.
    /// </summary>
    public int[,] Outcome => next;

    /// <summary>Makes the last tried move the board and score; false when there is none to commit.</summary>
    public bool Commit(in MoveOutcome outcome)
    {
        if (!hasPending || !outcome.Legal || outcome != pending) return false;
        Array.Copy(next, Board, Board.Length);
        Score = outcome.FinalScore;
        hasPending = false;
        return true;
    }

    /// <summary>
    /// A whole move as a record replays it: the piece of <paramref name="slot"/> laid at (x0, y0),
    /// the slot emptied and an empty queue dealt again. Refused (nothing changes) when the slot is
    /// empty or the piece does not fit there.
    /// </summary>
    public MoveOutcome Play(int slot, int x0, int y0)
    {
        int type = Queued(slot);
        if (type < 0) return MoveOutcome.Refused(type, x0, y0);
        var o = Try(type, x0, y0);
        if (!o.Legal) return o;
        Commit(o);
        Take(slot);
        Deal();
        return o;
    }

    static void ClearLines(int[,] board, int rows, int cols)
    {
        for (int k = 0; k < Size; k++)
        {
            if ((cols & 1 << k) != 0) for (int m = 0; m < Size; m++) board[k, m] = -1;
            if ((rows & 1 << k) != 0) for (int m = 0; m < Size; m++) board[m, k] = -1;
        }
    }

    /// <summary>
    /// Removes every full column and row, a row full with the cells of full columns; reports them
    /// in ascending order. For a board that came from outside the rules (a damaged saved game).
    /// </summary>
    public static void RemoveFullLines(int[,] board, List<int> listRow, List<int> listCol)
    {
        LinesCompletedBy(board, NoPiece, 0, 0, out int rows, out int cols);
        AddLines(rows, listRow);
        AddLines(cols, listCol);
        ClearLines(board, rows, cols);
    }

    static readonly int[,] NoPiece = new int[0, 0];

    /// <summary>The lines of a mask, ascending.</summary>
    public static void AddLines(int mask, List<int> lines)
    {
        for (int k = 0; k < Size; k++) if ((mask & 1 << k) != 0) lines.Add(k);
    }
}
