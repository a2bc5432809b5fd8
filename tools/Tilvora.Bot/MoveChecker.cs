using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Bot;

/// <summary>
/// Checks every move the bot makes against the rules: the model holds the piece without its full
/// lines, the score grew by 10 a cell and 10 a line (stopping at the largest int), the best
/// followed it, and the store holds exactly that board and those scores, with no full line.
/// </summary>
public sealed class MoveChecker
{
    readonly int[,] before = new int[GameManager.SIZE, GameManager.SIZE];
    readonly int[,] expected = new int[GameManager.SIZE, GameManager.SIZE];
    readonly int[,] saved = new int[GameManager.SIZE, GameManager.SIZE];
    readonly List<int> rows = new(), cols = new();
    int scoreBefore, bestBefore;

    public List<string> Violations { get; } = new();
    /// <summary>Bytes the checks themselves allocated, so a run can report the game's own.</summary>
    public long OwnAllocations { get; private set; }
    public int MaxViolations { get; init; } = 20;

    public void Watch(AutoPlayer bot)
    {
        bot.Releasing += _ =>
        {
            long mark = GC.GetAllocatedBytesForCurrentThread();
            var gm = GameManager.Instance;
            Array.Copy(gm.boardData, before, before.Length);
            // The release adds the piece's points in the step about to run.
            scoreBefore = gm.score;
            bestBefore = gm.bestScore;
            OwnAllocations += GC.GetAllocatedBytesForCurrentThread() - mark;
        };
        bot.Laid += m =>
        {
            long mark = GC.GetAllocatedBytesForCurrentThread();
            Check(m);
            OwnAllocations += GC.GetAllocatedBytesForCurrentThread() - mark;
        };
    }

    void Fail(string what)
    {
        if (Violations.Count < MaxViolations) Violations.Add(what);
        else if (Violations.Count == MaxViolations) Violations.Add("... more");
    }

    void Check(AutoPlayer.Move m)
    {
        var gm = GameManager.Instance;
        var shape = Config.GetArrayBlockFromType(m.Type)!;
        Array.Copy(before, expected, expected.Length);
        for (int i = 0; i < shape.GetLength(0); i++)
            for (int j = 0; j < shape.GetLength(1); j++)
                if (shape[i, j] > 0) expected[m.X0 + i, m.Y0 + j] = m.Type;
        rows.Clear(); cols.Clear();
        GameManager.FindFullLines(expected, rows, cols);
        int lines = rows.Count + cols.Count;

        for (int x = 0; x < GameManager.SIZE; x++)
            for (int y = 0; y < GameManager.SIZE; y++)
                if (expected[x, y] != gm.boardData[x, y]) { Fail($"move {m}: model cell ({x},{y}) is {gm.boardData[x, y]}, rules say {expected[x, y]}"); return; }

        int score = GameManager.AddScore(GameManager.AddScore(scoreBefore, 10 * m.Cells), 10 * lines);
        if (gm.score != score) Fail($"move {m}: score {gm.score}, rules say {score} (from {scoreBefore}, {lines} lines)");
        int best = Math.Max(bestBefore, score);
        if (gm.bestScore != best) Fail($"move {m}: best {gm.bestScore}, rules say {best}");
        if (DataManager.GetBest() != best) Fail($"move {m}: stored best {DataManager.GetBest()}, rules say {best}");

        var hud = UIManager.Instance;
        bool over = hud.gameOver != null && hud.gameOver.activeInHierarchy;
        string text = DataManager.GetGame();
        if (over)
        {
            if (text.Length != 0 || DataManager.GetCurrentScore() != 0) Fail($"move {m}: game over, yet the store keeps a game");
            return;
        }
        if (text != GameManager.BoardToText(gm.boardData)) { Fail($"move {m}: saved board differs from the model"); return; }
        if (DataManager.GetCurrentScore() != score) Fail($"move {m}: stored score {DataManager.GetCurrentScore()}, rules say {score}");
        GameManager.TextToBoard(text, saved);
        rows.Clear(); cols.Clear();
        GameManager.FindFullLines(saved, rows, cols);
        if (rows.Count + cols.Count > 0) Fail($"move {m}: saved board holds a full line");
    }
}
