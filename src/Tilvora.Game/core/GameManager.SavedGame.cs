using System.Globalization;

public partial class GameManager
{
    // ---- saved game ----

    public void SaveGame() => SaveBoard(boardData);

    /// <summary>The longest a board's text can be: 100 values of up to 11 characters and their commas.</summary>
    public const int BoardTextMax = SIZE * SIZE * 12;

    /// <summary>Stores the board's text, written on the stack: a save makes no string of it.</summary>
    static void SaveBoard(int[,] board)
    {
        Span<char> buffer = stackalloc char[BoardTextMax];
        DataManager.SaveGame(buffer[..WriteBoard(board, buffer)]);
    }

    /// <summary>100 values, column by column from the bottom, comma separated.</summary>
    public static string BoardToText(int[,] board)
    {
        Span<char> buffer = stackalloc char[BoardTextMax];
        return new string(buffer[..WriteBoard(board, buffer)]);
    }

    /// <summary>Writes the board's text into <paramref name="buffer"/> and returns its length.</summary>
    public static int WriteBoard(int[,] board, Span<char> buffer)
    {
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
        return n;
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
        UIManager.Instance.SettleScore();
        BeginBestWatch();
        string text = DataManager.GetGame();
        if (text.Length == 0) { ResetBoard(); return; }
        // The queue is not saved: a continued game deals a fresh set from a seed of its own.
        model.Reseed(TakeGameSeed());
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

    /// <summary>
    /// The day's game: today's under way goes on exactly where it was left, its board, score,
    /// queue and deal rebuilt from its record; otherwise a new game of the day begins.
    /// </summary>
    void StartDaily()
    {
        if (tutorial != null) tutorial.gameObject.SetActive(false);
        string recorded = DataManager.GetDailyRecord();
        bool underWay = DataManager.GetDailyDay() == dailyDay && DataManager.GetGame().Length > 0;
        if (underWay && record.Load(recorded) && DailySeed.TryParseKey(dailyDay!, out var day)
            && RecordVerifier.Replay(model, DailySeed.For(day), recorded) && !model.IsOver)
        {
            if (GameManager.BoardToText(boardData) != DataManager.GetGame())
                Debug.LogWarning("The day's saved board differs from its record; the record's board stands");
            bestScore = DataManager.GetBest();
            UIManager.Instance.SetScore(score);
            UIManager.Instance.SetBestScore(bestScore);
            BeginBestWatch();
            InitSpriteBoard();
            ShowModelQueue();
            SaveGame();
            return;
        }
        if (underWay) Debug.LogWarning("The day's game under way could not be rebuilt from its record; a new one begins");
        NewGame();
    }
}
