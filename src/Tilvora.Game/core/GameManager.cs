using System.Numerics;
using Tilvora.Statistics;

/// <summary>
/// The board of the game scene: the model, its cell sprites, the queue of pieces, drag and drop,
/// placement, line clearing, scoring, the end of a game and the saved game.
/// </summary>
public partial class GameManager : VantorSingleton<GameManager>
{
    public const int SIZE = 10;
    const float ClearTime = 0.5f;
    const float SlideTime = 0.2f;

    public List<Block> listBlockQueue = new();
    public Template? blockModel;
    public Transform? parentsBlockQueue;
    public Vector3 botleftBoardPos = new(-1.98f, -1.75f, 0);
    /// <summary>How far the queue stands from its portrait place (beside the board in landscape).</summary>
    public Vector3 QueueOffset;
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
        // Made with the scene, so the first drag and the first clear allocate nothing for them.
        _ = Feedback;
        _ = Effects;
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
            ShowWaitingGame();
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

    /// <summary>
    /// The window took the other arrangement (or the scene was built): a held piece goes back,
    /// the queue and the tutorial's hand move to where the queue stands now. The board stays
    /// where it is in the world; the camera moves around it.
    /// </summary>
    public void Rearrange(Vector3 queueOffset)
    {
        if (queueOffset == QueueOffset) return;
        ReturnHeldPiece();
        QueueOffset = queueOffset;
        foreach (var b in listBlockQueue) if (b != null && !b.IsDestroyed) b.FollowQueue();
        tutorial?.MoveStart(queueOffset);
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
        UIManager.Instance.SettleScore();
        // Also the running game's statistics tally: a game thrown away unfinished leaves no trace there.
        DataManager.EndStoredGame();
        BeginBestWatch();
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

    /// <summary>
    /// Behind the welcome question, the saved game as it was left: its cells and its score, drawn
    /// only. The model stays empty and nothing is dealt until the player chooses.
    /// </summary>
    void ShowWaitingGame()
    {
        for (int x = 0; x < SIZE; x++) for (int y = 0; y < SIZE; y++) boardData[x, y] = -1;
        InitSpriteBoard();
        var waiting = new int[SIZE, SIZE];
        TextToBoard(DataManager.GetGame(), waiting);
        // As continuing will show it: a full line a damaged store holds is not drawn.
        FindFullLines(waiting, new List<int>(), new List<int>());
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                var sr = spriteBoard[x, y];
                if (sr == null || waiting[x, y] < 0) continue;
                sr.sprite = Config.BrickSpriteForType(waiting[x, y]);
                sr.gameObject.SetActive(true);
            }
        }
        UIManager.Instance.ShowScore(DataManager.GetCurrentScore());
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
                sr.sprite = Config.GreyBrick;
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
        feedback?.Clear();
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
}
