using System.Collections;
using System.Globalization;
using System.Numerics;
using Tilvora.Statistics;

public partial class GameManager
{
    // ---- placement, lines and the end of a game ----

    // The stored best when this game began, and whether the game has passed it: said once a game.
    int bestAtGameStart;
    bool newBestShown;
    // The statistics take each game once, however often the end test runs after it.
    bool endRecorded;

    /// <summary>True once this game's score has passed the best stored before it (and that best was above 0).</summary>
    public bool NewBestThisGame => newBestShown;

    void BeginBestWatch()
    {
        bestAtGameStart = DataManager.GetBest();
        endRecorded = false;
        // A continued game that already holds the record celebrated it before it was left.
        newBestShown = bestAtGameStart > 0 && score >= bestAtGameStart;
    }

    /// <summary>The first score of a game above the earlier record says so, once.</summary>
    void NoteBest()
    {
        if (newBestShown || bestAtGameStart <= 0 || score <= bestAtGameStart) return;
        newBestShown = true;
        UIManager.Instance.ShowNewBest();
    }

    /// <summary>Scores stop at the largest int instead of wrapping to a negative number.</summary>
    public static int AddScore(int score, int points) => GameModel.AddScore(score, points);

    /// <summary>
    /// Stores what the move will leave (board without its full lines, score with the line bonus,
    /// best) in the release frame, so one durable save holds the whole move: after a crash the
    /// store has the state before the move or after it. The hand-over frame then writes the same
    /// values, which asks for no second save.
    /// </summary>
    void StoreMoveOutcome()
    {
        int final = pendingMove.FinalScore;
        SaveBoard(model.Outcome);
        DataManager.SetCurrentScore(final);
        DataManager.SetBest(final);
        if (dailyDay != null) DataManager.SetDailyRecord(record.ToString());
        StatsBook.NoteMove(Config.GetArrayBlockFromType(pendingMove.Type)!, pendingMove.X0, pendingMove.Y0, pendingMove.Lines);
        outcomeStored = true;
    }

    public void FinishTagPos()
    {
        var held = currSelectionBlock;
        if (held == null) return;
        // The release worked the move out; only a board changed beneath it since asks again.
        var move = pendingMove;
        bool stored = outcomeStored && move.Legal && move.Type == held.type && move.X0 == held.xTag && move.Y0 == held.yTag && model.Commit(move);
        if (!stored)
        {
            int before = score;
            move = model.Try(held.type, held.xTag, held.yTag);
            if (move.Legal) model.Commit(move);
            score = AddScore(before, Config.LINE_BONUS * move.Lines);
        }
        outcomeStored = false;
        pendingMove = default;
        model.Take(held.queueBlockIndex);
        for (int i = 0; i < held.w; i++)
        {
            for (int j = 0; j < held.h; j++)
            {
                if (held.array[i, j] <= 0) continue;
                int x = held.xTag + i, y = held.yTag + j;
                clearing[x, y] = false;
                // Drawn as laid: the cells of its full lines shrink away from here.
                DrawCellAs(x, y, held.type);
            }
        }
        listBlockQueue.Remove(held);
        RetirePiece(held);
        currSelectionBlock = null;
        SoundManager.Instance.PlaySound("lay_object");

        if (!stored) SaveGame();
        // A move that clears nothing deals or tests the end at once, as the clear's first step would.
        if (move.Rows == 0 && move.Cols == 0) { ReCreateNewListBlockQueue(); return; }
        var lines = spareClears.TryPop(out var kept) ? kept : new ClearLines();
        lines.Rows.Clear();
        lines.Cols.Clear();
        GameModel.AddLines(move.Rows, lines.Rows);
        GameModel.AddLines(move.Cols, lines.Cols);
        lastClear = StartCoroutine(ClearRowCol(lines.Rows, lines.Cols, lines.Cells, lines), lastClear);
    }

    /// <summary>
    /// Removes every full column, then every full row (a row counts as full with the cells of
    /// removed columns), from the model; reports them in ascending order.
    /// </summary>
    public static void FindFullLines(int[,] board, List<int> listRow, List<int> listCol) =>
        GameModel.RemoveFullLines(board, listRow, listCol);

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

    // Made once for up to six lines, the most one piece closes, so a clear allocates no text.
    static readonly string[] BonusTexts = Enumerable.Range(0, 7).Select(FormatBonus).ToArray();

    static string FormatBonus(int lines) => string.Format(CultureInfo.CurrentCulture, "+{0}", Config.LINE_BONUS * lines);

    static string BonusText(int lines) => lines < BonusTexts.Length ? BonusTexts[lines] : FormatBonus(lines);

    // A clear's lines and cells, kept for the next clear once this one is over (a piece may be
    // laid, and clear, while the last clear still shrinks, so there may be more than one).
    sealed class ClearLines
    {
        public readonly List<int> Rows = new(SIZE), Cols = new(SIZE);
        public readonly List<(int x, int y)> Cells = new(SIZE * SIZE);
    }
    readonly Stack<ClearLines> spareClears = new();

    public IEnumerator DestroyRowCol(List<int> listRow, List<int> listCol) =>
        ClearRowCol(listRow, listCol, new List<(int x, int y)>(SIZE * (listRow.Count + listCol.Count)), null);

    IEnumerator ClearRowCol(List<int> listRow, List<int> listCol, List<(int x, int y)> cells, ClearLines? kept)
    {
        cells.Clear();
        foreach (int y in listRow)
            for (int x = 0; x < SIZE; x++) cells.Add((x, y));
        foreach (int x in listCol)
            for (int y = 0; y < SIZE; y++)
                if (!listRow.Contains(y)) cells.Add((x, y));

        if (cells.Count == 0)
        {
            if (kept != null) spareClears.Push(kept);
            ReCreateNewListBlockQueue();
            yield break;
        }

        int n = listRow.Count + listCol.Count;
        // The score already holds the bonus: the hand-over committed the whole move.
        if (bestScore < score) { bestScore = score; UIManager.Instance.SetBestScore(bestScore); }
        UIManager.Instance.SetScore(score);
        NoteBest();
        UIManager.Instance.ShowAddScore(BonusText(n));
        string praise = PraiseSound(listRow.Count, listCol.Count);
        SoundManager.Instance.PlaySound(praise);
        Effects.Play(listRow, listCol, cells, praise);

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
        if (kept != null) spareClears.Push(kept);
        ReCreateNewListBlockQueue();
    }

    // The handles of the last clear and slide, taken again once they have ended.
    Coroutine? lastClear, lastSlide;

    ClearEffects? effects;
    /// <summary>The flash, burst, rising bonus and praise word of a clear, at the lines.</summary>
    public ClearEffects Effects => effects != null && !effects.IsDestroyed ? effects : effects = ClearEffects.Create(this);

    public void ReCreateNewListBlockQueue()
    {
        if (listBlockQueue.Count > 0) { CheckEndGame(); return; }
        createNewBlockQueue();
        lastSlide = StartCoroutine(MoveBlockQueueToScreen(), lastSlide);
    }

    /// <summary>
    /// The new set slides in from the right, then the end test runs. The steps are kept for the
    /// next set once this slide has ended, so a deal makes no sequence.
    /// </summary>
    public IEnumerator MoveBlockQueueToScreen()
    {
        if (slide == null || (lastSlide != null && !lastSlide.IsDone)) slide = new SlideSteps(this);
        slide.Reset();
        return slide;
    }

    SlideSteps? slide;

    sealed class SlideSteps(GameManager game) : IEnumerator
    {
        bool started, ended;
        Vector3 source, target;
        float p;

        public object? Current => null;

        public bool MoveNext()
        {
            var holder = game.parentsBlockQueue;
            if (!started)
            {
                started = true;
                if (holder == null) { ended = true; game.CheckEndGame(); return false; }
                target = game.QueueRestPosition;
                source = target + new Vector3(Camera.VisibleWidth, 0, 0);
                p = 0;
            }
            if (ended) return false;
            // The step that carries p past 1 places the holder at rest; the end test waits for the next.
            if (p <= 1 && holder != null)
            {
                p += Time.deltaTime / SlideTime;
                holder.position = p < 1 ? Vector3.Lerp(source, target, p) : target;
                return true;
            }
            ended = true;
            game.CheckEndGame();
            return false;
        }

        public void Reset() { started = ended = false; p = 0; }
    }

    public void CheckEndGame()
    {
        foreach (var b in listBlockQueue)
            if (!checkInvalid(b)) return;
        if (watching != null)
        {
            GetComponent<ReplayDriver>()?.End();
            return;
        }
        // In the game over's frame: its statistics go into the one save that ends the game.
        if (!endRecorded) StatsBook.RecordGameEnd(score);
        endRecorded = true;
        if (dailyDay != null)
        {
            DailyCounted = DailyChallenge.Finish(dailyDay, score, record.ToString());
            DataManager.SetDailyRecord("");
            if (DailyCounted) DailyBoard.SendUnsent();
        }
        UIManager.Instance.ShowGameOver(score, bestScore);
    }

    /// <summary>Whether the day's game that just ended was the day's first finished one; false for practice.</summary>
    public bool DailyCounted { get; private set; }
}
