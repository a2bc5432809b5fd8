using System.Globalization;

public partial class GameManager
{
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
        UIManager.Instance.SettleScore();
        BeginBestWatch();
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
