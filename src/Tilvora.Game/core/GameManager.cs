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
    readonly GameModel model = new();
    /// <summary>The rules of the game under way; the scene draws what it holds.</summary>
    public GameModel Model => model;
    public int[,] boardData => model.Board;
    public SpriteRenderer?[,] spriteBoard = new SpriteRenderer?[SIZE, SIZE];
    public Transform? parentsBoard;
    public Template? cellMode;
    public int score { get => model.Score; set => model.Score = value; }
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
    // The let-go piece's move, worked out once at the release: stored then, drawn one frame later.
    MoveOutcome pendingMove;
    bool outcomeStored;
    // The seed the next new game deals from, when it is not simply the next of the session.
    ulong? plannedSeed;

    // The day's game (its UTC day) when this scene plays one, else null; its moves as they are laid.
    string? dailyDay;
    readonly MoveRecord record = new();

    (string day, DailyEntry entry)? watching;

    /// <summary>True while this scene replays another player's recorded game instead of taking play.</summary>
    public bool Watching => watching != null;

    /// <summary>The UTC day (yyyy-MM-dd) of the day's game this scene plays, or null for an ordinary game.</summary>
    public string? DailyDay => dailyDay;
    public string RecordText => record.ToString();

    protected override void Awake()
    {
        // Asked before anything reads the running game's keys: a day's game has its own, and a
        // watched game writes none.
        watching = DailyChallenge.TakeReplay();
        DataManager.ReadOnly = watching != null;
        DataManager.PlayingDaily = DailyChallenge.TakeRequest() && watching == null;
        if (DataManager.PlayingDaily) dailyDay = DailySeed.Key(DailyChallenge.Today);
        score = 0;
        bestScore = DataManager.GetBest();
    }

    protected override void Start()
    {
        // Made with the scene, so the first drag and the first clear allocate nothing for them.
        _ = Feedback;
        _ = Effects;
        if (watching is { } w) StartWatching(w.day, w.entry);
        else if (dailyDay != null) StartDaily();
        else if (DataManager.GetGame().Length == 0)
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
        // A watched game is played by its record alone.
        if (watching != null) return;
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
        if (dailyDay != null)
        {
            // Every game of the day deals the day's pieces; the first finished one counts.
            if (DailySeed.TryParseKey(dailyDay, out var day)) PlanSeed(DailySeed.For(day));
            DataManager.SetDailyDay(dailyDay);
            DataManager.SetDailyRecord("");
        }
        record.Clear();
        model.Start(TakeGameSeed());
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
    void DrawCell(int x, int y) => DrawCellAs(x, y, boardData[x, y]);

    void DrawCellAs(int x, int y, int value)
    {
        var sr = spriteBoard[x, y];
        if (sr == null) return;
        sr.transform.localScale = new Vector3(Config.CELL_SCALE_NORMAL, Config.CELL_SCALE_NORMAL, 1);
        sr.color = Rgba.White;
        if (value < 0)
        {
            sr.sprite = "Empty";
            sr.gameObject.SetActive(false);
        }
        else
        {
            sr.sprite = Config.BrickSpriteForType(value);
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
        foreach (var b in listBlockQueue) RetirePiece(b);
        listBlockQueue.Clear();
        model.ClearQueue();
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
        model.ClearQueue();
        model.Deal();
        ShowModelQueue();
    }

    /// <summary>A piece object in each slot the model holds a piece for.</summary>
    void ShowModelQueue()
    {
        if (blockModel == null) return;
        for (int k = 0; k < GameModel.Slots; k++)
        {
            if (model.Queued(k) < 0) continue;
            var block = TakePiece();
            if (block == null) continue;
            block.mainGameScript = this;
            block.setType(model.Queued(k), k);
            listBlockQueue.Add(block);
        }
    }

    // Pieces laid or thrown away, hidden under a holder of their own until the next deal.
    readonly Stack<Block> sparePieces = new(GameModel.Slots);
    GameObject? spareHolder;

    Block? TakePiece()
    {
        while (sparePieces.TryPop(out var spare))
        {
            if (spare.IsDestroyed) continue;
            spare.transform.SetParent(parentsBlockQueue);
            spare.gameObject.SetActive(true);
            return spare;
        }
        var obj = GameObject.Instantiate(blockModel!, parentsBlockQueue);
        var block = obj.GetComponent<Block>();
        if (block == null) GameObject.Destroy(obj);
        return block;
    }

    void RetirePiece(Block b)
    {
        if (b == null || b.IsDestroyed) return;
        // A grey piece must not hand its tint on to the type it is dealt next.
        if (feedback != null && feedback.Blocked == b) feedback.Clear();
        b.Retire();
        if (spareHolder == null || spareHolder.IsDestroyed)
        {
            spareHolder = new GameObject("SparePieces");
            spareHolder.SetActive(false);
        }
        b.transform.SetParent(spareHolder.transform);
        if (!sparePieces.Contains(b)) sparePieces.Push(b);
    }

    /// <summary>The whole bounding box on the board and every filled cell on an empty cell.</summary>
    public bool Fits(int[,] shape, int x0, int y0) => GameModel.Fits(boardData, shape, x0, y0);

    public bool checkInvalid(Block block) => !GameModel.FitsAnywhere(boardData, block.array);

    void StartWatching(string day, DailyEntry entry)
    {
        if (tutorial != null) tutorial.gameObject.SetActive(false);
        if (DailySeed.TryParseKey(day, out var date)) PlanSeed(DailySeed.For(date));
        NewGame();
        // Someone else's score is no record of the player's to celebrate.
        newBestShown = true;
        var driver = gameObject.AddComponent<ReplayDriver>();
        driver.Begin(entry);
    }

    /// <summary>The next new game deals from <paramref name="seed"/> (a day's game) instead of the session's next seed.</summary>
    public void PlanSeed(ulong seed) => plannedSeed = seed;

    ulong TakeGameSeed()
    {
        ulong seed = plannedSeed ?? GameRandom.NextGameSeed();
        plannedSeed = null;
        return seed;
    }
}
