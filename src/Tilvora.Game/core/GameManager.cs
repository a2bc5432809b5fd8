using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The board of the game scene: the model, its cell sprites, the queue of pieces, drag and drop,
/// placement, line clearing, scoring, the end of a game and the saved game.
/// </summary>
public class GameManager : VantorSingleton<GameManager>
{
    public const int SIZE = 10;
    const float ClearTime = 0.5f;
    const float SlideTime = 0.2f;

    public List<Block> listBlockQueue = new();
    public Template? blockModel;
    public Transform? parentsBlockQueue;
    public Vector3 botleftBoardPos = new(-1.98f, -1.75f, 0);
    public Vector3 toprightBoardPos = new(1.98f, 2.26f, 0);
    public int[,] boardData = new int[SIZE, SIZE];
    public SpriteRenderer?[,] spriteBoard = new SpriteRenderer?[SIZE, SIZE];
    public Transform? parentsBoard;
    public Template? cellMode;
    public int score;
    public int bestScore;
    public Tutorial? tutorial;
    public Block? currSelectionBlock;

    Coroutine? followSequence;
    enum Holder { None, Pointer, Keys }
    // Who holds the piece: only the holder's release lays it, so mixing mouse and keys never lays twice.
    Holder heldBy;
    // Keyboard play: the anchor the keys aim at (kept between pieces) and the finger point that puts the piece there.
    int keyX = -1, keyY = -1;
    Vector3 keyFinger;
    bool boardCellsBuilt;
    // Cells whose shrink animation is running; the ghost and the next piece may take them over.
    readonly bool[,] clearing = new bool[SIZE, SIZE];
    // The board a let-go piece will leave, worked out at the release so the whole move is stored at once.
    readonly int[,] outcome = new int[SIZE, SIZE];
    readonly List<int> outcomeRows = new(SIZE), outcomeCols = new(SIZE);
    bool outcomeStored;

    protected override void Awake()
    {
        score = 0;
        bestScore = DataManager.GetBest();
    }

    protected override void Start()
    {
        if (DataManager.GetGame().Length == 0)
        {
            if (tutorial != null)
            {
                if (bestScore <= 0) { tutorial.gameObject.SetActive(true); tutorial.RunTutorial(); }
                else tutorial.gameObject.SetActive(false);
            }
            NewGame();
        }
        else
        {
            UIManager.Instance.DisplayWelcome(true);
        }
        if (SoundManager.Instance.IsSoundOn) SoundManager.Instance.PlayMusic("background", false);
    }

    protected override void Update()
    {
        // A window that loses focus mid-drag gets no release: the piece goes back, never onto the board.
        if (Input.FocusLost && heldBy != Holder.None) ReturnHeldPiece();
        if (Input.BoardDown)
        {
            if (heldBy == Holder.Keys) ReturnHeldPiece();
            OnTouchDown();
        }
        else if (Input.BoardUp && heldBy == Holder.Pointer) onTouchEnd();
    }

    // ---- game start and reset ----

    public void NewGame()
    {
        ResetBoard();
        InitSpriteBoard();
        resetBlockQueue();
        createNewBlockQueue();
    }

    public void ResetGame()
    {
        ResetBoard();
        ResetSpriteBoard();
        resetBlockQueue();
        createNewBlockQueue();
        VantorAdsManager.Instance.ShowBanner();
    }

    public void ResetBoard()
    {
        Debug.Log("Reload Game");
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                boardData[x, y] = -1;
        score = 0;
        bestScore = DataManager.GetBest();
        UIManager.Instance.SetScore(0);
        UIManager.Instance.SetBestScore(bestScore);
        DataManager.SaveGame("");
        DataManager.SetCurrentScore(0);
    }

    /// <summary>
    /// Builds the 100 cell objects once per visit of the scene. A second call (a welcome button
    /// pressed twice) redraws the existing cells instead of stacking a second board on the first.
    /// </summary>
    public void InitSpriteBoard()
    {
        if (boardCellsBuilt) { RedrawBoard(); return; }
        if (cellMode == null) return;
        boardCellsBuilt = true;
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                var cell = GameObject.Instantiate(cellMode, parentsBoard);
                cell.name = "o_cot: " + x + ",dong: " + y;
                cell.transform.position = new Vector3(botleftBoardPos.X + Config.CELL_SIZE * x, botleftBoardPos.Y + Config.CELL_SIZE * y, 1);
                var sr = cell.GetComponent<SpriteRenderer>();
                if (sr == null) continue;
                spriteBoard[x, y] = sr;
                DrawCell(x, y);
            }
        }
    }

    void RedrawBoard()
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (spriteBoard[x, y] != null) DrawCell(x, y);
    }

    /// <summary>Draws a cell as the model holds it: hidden when empty, an opaque brick otherwise.</summary>
    void DrawCell(int x, int y)
    {
        var sr = spriteBoard[x, y];
        if (sr == null) return;
        sr.transform.localScale = new Vector3(Config.CELL_SCALE_NORMAL, Config.CELL_SCALE_NORMAL, 1);
        sr.color = Rgba.White;
        if (boardData[x, y] < 0)
        {
            sr.sprite = "Empty";
            sr.gameObject.SetActive(false);
        }
        else
        {
            sr.sprite = Config.BrickSpriteForType(boardData[x, y]);
            sr.gameObject.SetActive(true);
        }
    }

    public void ResetSpriteBoard()
    {
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                clearing[x, y] = false;
                var sr = spriteBoard[x, y];
                if (sr == null) continue;
                sr.sprite = "Empty";
                sr.gameObject.SetActive(false);
            }
        }
    }

    public void DisableAllBrick()
    {
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                var sr = spriteBoard[x, y];
                if (boardData[x, y] == -1 || sr == null) continue;
                sr.sprite = "brick_0";
                sr.gameObject.SetActive(true);
            }
        }
    }

    // ---- the queue ----

    public void resetBlockQueue()
    {
        if (parentsBlockQueue != null)
            foreach (var child in parentsBlockQueue.Children.ToArray())
                GameObject.Destroy(child.gameObject);
        listBlockQueue.Clear();
        currSelectionBlock = null;
        heldBy = Holder.None;
        if (followSequence != null) { StopCoroutine(followSequence); followSequence = null; }
    }

    Vector3? queueRest;

    /// <summary>Where the queue's holder stands when no set slides in.</summary>
    public Vector3 QueueRestPosition => queueRest ??= parentsBlockQueue?.position ?? Vector3.Zero;

    public void createNewBlockQueue()
    {
        if (listBlockQueue.Count > 0 || blockModel == null) return;
        _ = QueueRestPosition;
        Span<int> used = stackalloc int[] { -1, -1, -1 };
        int must = GameRandom.Range(0, 3);
        for (int k = 0; k < 3; k++)
        {
            var obj = GameObject.Instantiate(blockModel, parentsBlockQueue);
            var block = obj.GetComponent<Block>();
            if (block == null) continue;
            int t = k == must ? DrawFittingType(used[..k]) : DrawType(used[..k]);
            used[k] = t;
            block.mainGameScript = this;
            block.setType(t, k);
            listBlockQueue.Add(block);
        }
    }

    static int DrawType(ReadOnlySpan<int> earlier)
    {
        int t;
        do t = GameRandom.Range(0, Config.TOTAL_BLOCK);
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
            if (!FitsAnywhere(Config.GetArrayBlockFromType(t)!)) continue;
            anyFits = true;
            if (!earlier.Contains(t)) { freshFits = true; break; }
        }
        if (freshFits)
        {
            while (true)
            {
                int t = DrawType(earlier);
                if (FitsAnywhere(Config.GetArrayBlockFromType(t)!)) return t;
            }
        }
        while (true)
        {
            int t = GameRandom.Range(0, Config.TOTAL_BLOCK);
            if (!anyFits || FitsAnywhere(Config.GetArrayBlockFromType(t)!)) return t;
        }
    }

    /// <summary>The whole bounding box on the board and every filled cell on an empty cell.</summary>
    public bool Fits(int[,] shape, int x0, int y0)
    {
        int w = shape.GetLength(0), h = shape.GetLength(1);
        if (x0 < 0 || y0 < 0 || x0 + w > SIZE || y0 + h > SIZE) return false;
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++)
                if (shape[i, j] != 0 && boardData[x0 + i, y0 + j] != -1) return false;
        return true;
    }

    bool FitsAnywhere(int[,] shape)
    {
        for (int x0 = 0; x0 < SIZE; x0++)
            for (int y0 = 0; y0 < SIZE; y0++)
                if (Fits(shape, x0, y0)) return true;
        return false;
    }

    public bool checkInvalid(Block block) => !FitsAnywhere(block.array);

    // ---- drag and drop ----

    public Vector3 GetTouchPos() => heldBy == Holder.Keys ? keyFinger : Camera.ScreenToWorldPoint(Input.mousePosition);

    public void OnTouchDown()
    {
        if (listBlockQueue.Count == 0 || currSelectionBlock != null) return;
        var p = GetTouchPos();
        Block? touched = null;
        foreach (var b in listBlockQueue)
            if (b.CheckPointIn(p)) { touched = b; break; }
        if (touched == null) return;
        Pick(touched, Holder.Pointer);
    }

    void Pick(Block b, Holder by)
    {
        SoundManager.Instance.PlaySound("tap_object");
        heldBy = by;
        currSelectionBlock = b;
        b.SetSelection(GetTouchPos());
        followSequence = StartCoroutine(UpdateBlockSelection());
    }

    // ---- keyboard and gamepad play: the same pick, follow, ghost and release as a drag ----

    /// <summary>True while a piece is held by the keys (picked with 1 to 3 or Tab, not yet laid).</summary>
    public bool HeldByKeys => heldBy == Holder.Keys && currSelectionBlock != null;

    /// <summary>The anchor the keys aim at, or (-1, -1) before the first keyboard pick.</summary>
    public (int x, int y) KeyCursor => (keyX, keyY);

    /// <summary>
    /// Picks the piece of a queue slot by key; a piece held by the pointer or the keys goes back
    /// first. False when there is no such piece or a laid piece is still being written.
    /// </summary>
    public bool PickByKeys(int slot)
    {
        Block? b = null;
        foreach (var q in listBlockQueue) if (q.queueBlockIndex == slot) { b = q; break; }
        if (b == null) return false;
        var held = currSelectionBlock;
        if (held != null)
        {
            if (heldBy == Holder.None) return false;
            if (held == b && heldBy == Holder.Keys) return true;
            ReturnHeldPiece();
        }
        if (keyX < 0) { keyX = (SIZE - b.w) / 2; keyY = (SIZE - b.h) / 2; }
        AimKeys(b, keyX, keyY);
        Pick(b, Holder.Keys);
        return true;
    }

    /// <summary>The next (or previous) queued piece by slot, wrapping; the first or last when none is held.</summary>
    public bool CycleByKeys(int direction)
    {
        if (listBlockQueue.Count == 0) return false;
        var slots = new List<int>(3);
        foreach (var q in listBlockQueue) slots.Add(q.queueBlockIndex);
        slots.Sort();
        int at = HeldByKeys ? slots.IndexOf(currSelectionBlock!.queueBlockIndex) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : slots.Count - 1) : (at + direction + slots.Count) % slots.Count;
        return PickByKeys(slots[next]);
    }

    /// <summary>Moves the keyboard-held piece by whole cells, its shape kept on the board.</summary>
    public void MoveByKeys(int dx, int dy)
    {
        if (!HeldByKeys) return;
        AimKeys(currSelectionBlock!, keyX + dx, keyY + dy);
    }

    /// <summary>Lets go of the keyboard-held piece where it is aimed: laid if it fits there, sent back otherwise.</summary>
    public void LayByKeys()
    {
        var held = currSelectionBlock;
        if (!HeldByKeys) return;
        // The piece may still be gliding up from its slot; put it exactly where the ghost is.
        held!.SetSelectionPos(keyFinger);
        onTouchEnd();
    }

    /// <summary>Sends the keyboard-held piece back to its slot; false when the keys hold none.</summary>
    public bool CancelByKeys()
    {
        if (!HeldByKeys) return false;
        ReturnHeldPiece();
        return true;
    }

    /// <summary>
    /// Aims at anchor (x, y), kept so the piece's whole shape lies on the board, and sets the finger
    /// point whose follow rule brings the piece's cell (0, 0) onto the centre of that board cell.
    /// </summary>
    void AimKeys(Block b, int x, int y)
    {
        keyX = Math.Clamp(x, 0, SIZE - b.w);
        keyY = Math.Clamp(y, 0, SIZE - b.h);
        float a = Config.CELL_SIZE * Config.CELL_SCALE_SELECTION * 0.5f;
        float px = botleftBoardPos.X + Config.CELL_SIZE * keyX - a;
        float py = botleftBoardPos.Y + Config.CELL_SIZE * keyY - a;
        float oy = b.originCenterBlockPos.Y;
        keyFinger = new Vector3(px + Config.CELL_SIZE * b.w * 0.5f, (py - oy) / 1.3f + oy, 0);
    }

    /// <summary>The held piece goes back to its slot, as after a drop where it does not fit.</summary>
    public void ReturnHeldPiece()
    {
        var held = currSelectionBlock;
        if (held == null || heldBy == Holder.None) return;
        if (followSequence != null) { StopCoroutine(followSequence); followSequence = null; }
        heldBy = Holder.None;
        resetGhost();
        held.SetUnSelection();
        currSelectionBlock = null;
    }

    public IEnumerator UpdateBlockSelection()
    {
        yield return new WaitForSeconds(0.05f);
        while (currSelectionBlock != null)
        {
            currSelectionBlock.SetSelectionPos(GetTouchPos());
            checkGhost();
            yield return null;
        }
    }

    /// <summary>
    /// The board cell under the held piece's matrix cell (0, 0), if the piece is over the board.
    /// </summary>
    public bool Snap(Vector3 piecePos, out int x0, out int y0)
    {
        float a = Config.CELL_SIZE * Config.CELL_SCALE_SELECTION * 0.5f;
        float cx = piecePos.X + a, cy = piecePos.Y + a;
        float b = Config.CELL_SIZE * 0.5f;
        float left = botleftBoardPos.X - b, bottom = botleftBoardPos.Y - b;
        x0 = y0 = 0;
        if (!(left < cx && cx < toprightBoardPos.X + b && bottom < cy && cy < toprightBoardPos.Y + b)) return false;
        x0 = Math.Min(9, (int)(MathF.Abs(cx - left) / Config.CELL_SIZE));
        y0 = Math.Min(9, (int)(MathF.Abs(cy - bottom) / Config.CELL_SIZE));
        return true;
    }

    public void checkGhost()
    {
        var held = currSelectionBlock;
        if (held == null) return;
        if (Snap(held.transform.position, out int x0, out int y0) && Fits(held.array, x0, y0))
        {
            held.xTag = x0;
            held.yTag = y0;
            setGhost();
        }
        else resetGhost();
    }

    public void setGhost()
    {
        var held = currSelectionBlock;
        if (held == null) return;
        resetGhost();
        string brick = Config.BrickSpriteForType(held.type);
        for (int i = 0; i < held.w; i++)
        {
            for (int j = 0; j < held.h; j++)
            {
                if (held.array[i, j] <= 0) continue;
                int x = held.xTag + i, y = held.yTag + j;
                var sr = spriteBoard[x, y];
                clearing[x, y] = false;
                if (sr == null) continue;
                sr.sprite = brick;
                sr.gameObject.SetActive(true);
                sr.transform.localScale = new Vector3(Config.CELL_SCALE_NORMAL, Config.CELL_SCALE_NORMAL, 1);
                sr.color = new Rgba(1, 1, 1, 0.7f);
            }
        }
    }

    public void resetGhost()
    {
        if (currSelectionBlock == null) return;
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                var sr = spriteBoard[x, y];
                if (boardData[x, y] != -1 || sr == null || clearing[x, y]) continue;
                sr.sprite = "Empty";
                sr.gameObject.SetActive(false);
            }
        }
    }

    public void onTouchEnd()
    {
        var held = currSelectionBlock;
        if (held == null || heldBy == Holder.None) return;
        if (followSequence != null) { StopCoroutine(followSequence); followSequence = null; }
        if (Snap(held.transform.position, out int x0, out int y0) && Fits(held.array, x0, y0))
        {
            held.TagToPos(held.transform.position);
            held.xTag = x0;
            held.yTag = y0;
            score = AddScore(score, Config.getScoreWithType(held.type));
            if (tutorial != null) tutorial.gameObject.SetActive(false);
            if (bestScore < score) { bestScore = score; UIManager.Instance.SetBestScore(bestScore); }
            UIManager.Instance.SetScore(score);
            heldBy = Holder.None;
            StoreMoveOutcome(held);
        }
        else ReturnHeldPiece();
    }

    // ---- placement, lines and the end of a game ----

    /// <summary>Scores stop at the largest int instead of wrapping to a negative number.</summary>
    public static int AddScore(int score, int points) =>
        points > 0 && score > int.MaxValue - points ? int.MaxValue : score + points;

    static void LayCells(int[,] board, Block piece)
    {
        for (int i = 0; i < piece.w; i++)
            for (int j = 0; j < piece.h; j++)
                if (piece.array[i, j] > 0) board[piece.xTag + i, piece.yTag + j] = piece.type;
    }

    /// <summary>
    /// Stores what the move will leave (board without its full lines, score with the line bonus,
    /// best) in the release frame, so one durable save holds the whole move: after a crash the
    /// store has the state before the move or after it. The hand-over frame then writes the same
    /// values, which asks for no second save.
    /// </summary>
    void StoreMoveOutcome(Block piece)
    {
        Array.Copy(boardData, outcome, boardData.Length);
        LayCells(outcome, piece);
        outcomeRows.Clear();
        outcomeCols.Clear();
        FindFullLines(outcome, outcomeRows, outcomeCols);
        int final = AddScore(score, 10 * (outcomeRows.Count + outcomeCols.Count));
        DataManager.SaveGame(BoardToText(outcome));
        DataManager.SetCurrentScore(final);
        DataManager.SetBest(final);
        outcomeStored = true;
    }

    public void FinishTagPos()
    {
        var held = currSelectionBlock;
        if (held == null) return;
        LayCells(boardData, held);
        for (int i = 0; i < held.w; i++)
        {
            for (int j = 0; j < held.h; j++)
            {
                if (held.array[i, j] <= 0) continue;
                int x = held.xTag + i, y = held.yTag + j;
                clearing[x, y] = false;
                DrawCell(x, y);
            }
        }
        foreach (var s in held.listSprite) if (s != null) GameObject.Destroy(s.gameObject);
        GameObject.Destroy(held.gameObject);
        listBlockQueue.Remove(held);
        currSelectionBlock = null;
        SoundManager.Instance.PlaySound("lay_object");

        var listRow = new List<int>();
        var listCol = new List<int>();
        FindFullLines(boardData, listRow, listCol);
        // The release stored this very board; writing it again would only cost a frame its text.
        if (!outcomeStored || !SameBoard(boardData, outcome)) SaveGame();
        outcomeStored = false;
        StartCoroutine(DestroyRowCol(listRow, listCol));
    }

    /// <summary>
    /// Removes every full column, then every full row (a row counts as full with the cells of
    /// removed columns), from the model; reports them in ascending order.
    /// </summary>
    public static void FindFullLines(int[,] board, List<int> listRow, List<int> listCol)
    {
        for (int x = 0; x < SIZE; x++)
        {
            bool full = true;
            for (int y = 0; y < SIZE && full; y++) full = board[x, y] != -1;
            if (!full) continue;
            for (int y = 0; y < SIZE; y++) board[x, y] = -1;
            listCol.Add(x);
        }
        for (int y = 0; y < SIZE; y++)
        {
            bool full = true;
            for (int x = 0; x < SIZE && full; x++) full = listCol.Contains(x) || board[x, y] != -1;
            if (!full) continue;
            for (int x = 0; x < SIZE; x++) board[x, y] = -1;
            listRow.Add(y);
        }
    }

    /// <summary>The praise clip for a clear of that many rows and columns.</summary>
    public static string PraiseSound(int rows, int cols)
    {
        int n = rows + cols;
        return n switch
        {
            1 => "clear_1_row",
            2 => rows == 2 ? "Super" : "Nice",
            3 => rows == 3 ? "Great" : "Good",
            4 => rows == 2 || rows == 4 ? "Super" : "Nice",
            _ => rows > cols ? "Fantastic" : "You_have_got_it",
        };
    }

    // "+10" to "+60": a piece closes at most six lines.
    static readonly string[] BonusTexts = Enumerable.Range(0, 7).Select(n => string.Format(CultureInfo.CurrentCulture, "+{0}", 10 * n)).ToArray();

    public IEnumerator DestroyRowCol(List<int> listRow, List<int> listCol)
    {
        var cells = new List<(int x, int y)>(SIZE * (listRow.Count + listCol.Count));
        foreach (int y in listRow)
            for (int x = 0; x < SIZE; x++) cells.Add((x, y));
        foreach (int x in listCol)
            for (int y = 0; y < SIZE; y++)
                if (!listRow.Contains(y)) cells.Add((x, y));

        if (cells.Count == 0)
        {
            ReCreateNewListBlockQueue();
            yield break;
        }

        int n = listRow.Count + listCol.Count;
        score = AddScore(score, 10 * n);
        if (bestScore < score) { bestScore = score; UIManager.Instance.SetBestScore(bestScore); }
        UIManager.Instance.SetScore(score);
        UIManager.Instance.ShowAddScore(n < BonusTexts.Length ? BonusTexts[n] : string.Format(CultureInfo.CurrentCulture, "+{0}", 10 * n));
        SoundManager.Instance.PlaySound(PraiseSound(listRow.Count, listCol.Count));

        foreach (var (x, y) in cells) clearing[x, y] = true;
        float p = 0;
        while (p <= 1)
        {
            p += Time.deltaTime / ClearTime;
            float s = 1 - p;
            foreach (var (x, y) in cells)
            {
                var sr = spriteBoard[x, y];
                if (sr != null && clearing[x, y]) sr.transform.localScale = new Vector3(s, s, 1);
            }
            yield return null;
        }
        // Blank only what is still empty and still ours: a piece laid into freed cells during the
        // shrink, or a ghost drawn over them, keeps its cells.
        foreach (var (x, y) in cells)
        {
            if (!clearing[x, y]) continue;
            clearing[x, y] = false;
            if (boardData[x, y] == -1) DrawCell(x, y);
        }
        ReCreateNewListBlockQueue();
    }

    public void ReCreateNewListBlockQueue()
    {
        if (listBlockQueue.Count > 0) { CheckEndGame(); return; }
        createNewBlockQueue();
        StartCoroutine(MoveBlockQueueToScreen());
    }

    public IEnumerator MoveBlockQueueToScreen()
    {
        if (parentsBlockQueue == null) { CheckEndGame(); yield break; }
        var target = QueueRestPosition;
        var source = target + new Vector3(Camera.WorldWidth, 0, 0);
        float p = 0;
        // The step that carries p past 1 places the holder at rest; the end test waits for the next.
        while (p <= 1)
        {
            p += Time.deltaTime / SlideTime;
            parentsBlockQueue.position = p < 1 ? Vector3.Lerp(source, target, p) : target;
            yield return null;
        }
        CheckEndGame();
    }

    public void CheckEndGame()
    {
        foreach (var b in listBlockQueue)
            if (!checkInvalid(b)) return;
        UIManager.Instance.ShowGameOver(score, bestScore);
    }

    // ---- saved game ----

    public void SaveGame() => DataManager.SaveGame(BoardToText(boardData));

    static bool SameBoard(int[,] a, int[,] b)
    {
        for (int x = 0; x < SIZE; x++)
            for (int y = 0; y < SIZE; y++)
                if (a[x, y] != b[x, y]) return false;
        return true;
    }

    /// <summary>100 values, column by column from the bottom, comma separated.</summary>
    public static string BoardToText(int[,] board)
    {
        // Built on the stack: the text itself is the only allocation of a save.
        Span<char> buffer = stackalloc char[SIZE * SIZE * 12];
        int n = 0;
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                board[x, y].TryFormat(buffer[n..], out int written, default, CultureInfo.InvariantCulture);
                n += written;
                if (x != 9 || y != 9) buffer[n++] = ',';
            }
        }
        return new string(buffer[..n]);
    }

    /// <summary>
    /// Reads a saved board: a missing or malformed value is empty, and so is any value that is no
    /// piece type (negative, or above the last type), which would otherwise block a cell that is
    /// drawn wrongly and be saved back.
    /// </summary>
    public static void TextToBoard(string text, int[,] board)
    {
        var tokens = text.Split(',');
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                int k = 10 * x + y;
                int v = -1;
                if (k < tokens.Length &&
                    int.TryParse(tokens[k].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed))
                    v = parsed is < 0 or > Config.TYPE_BLOCK_3_1_NGANG ? -1 : parsed;
                board[x, y] = v;
            }
        }
    }

    public void LoadSpriteBoard()
    {
        score = DataManager.GetCurrentScore();
        bestScore = DataManager.GetBest();
        UIManager.Instance.SetScore(score);
        UIManager.Instance.SetBestScore(bestScore);
        string text = DataManager.GetGame();
        if (text.Length == 0) { ResetBoard(); return; }
        TextToBoard(text, boardData);
        // The game never saves a full line; one in a damaged store is cleared without a bonus,
        // rather than standing on screen and paying out at the next move.
        var rows = new List<int>();
        var cols = new List<int>();
        FindFullLines(boardData, rows, cols);
        if (rows.Count + cols.Count > 0)
            Debug.LogWarning("Saved board held " + (rows.Count + cols.Count) + " full lines; cleared without a bonus");
        // A damaged text is stored back as what was read from it, so store and board agree.
        if (BoardToText(boardData) != text) SaveGame();
    }

    public void ContinueGame()
    {
        LoadSpriteBoard();
        InitSpriteBoard();
        resetBlockQueue();
        createNewBlockQueue();
        // As after a move: a continued board on which nothing fits ends the game.
        CheckEndGame();
    }
}
