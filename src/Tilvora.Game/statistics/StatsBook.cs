using System.Globalization;
using System.Text;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Statistics;

/// <summary>
/// The player's statistics in the store. A game's moves go into its running tally in each move's
/// own save; the game's end folds the tally into the totals in the game over's one save. Every
/// value is read safely: a value of the wrong kind or a damaged text stands as its default and is
/// logged once a run, and nothing else is lost with it.
/// </summary>
public static class StatsBook
{
    public const int Side = 10;
    /// <summary>How many finished games keep their score and date.</summary>
    public const int KeptScores = 100;
    /// <summary>How many of them the bar chart shows.</summary>
    public const int ChartScores = 30;

    /// <summary>The clock a finished game is dated by (a test sets its own).</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// The daily challenge's streak and its best, when the game has one; the panel shows them only then.
    /// </summary>
    public static Func<(int Streak, int Best)?> DailyStreak { get; set; } = () => null;

    static IPreferenceStore? readFrom;
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Everything the panel shows.</summary>
    public static StatsFigures Read()
    {
        var scores = ReadScores();
        int games = Math.Max(ReadCount(DataManager.KEY_STATS_GAMES), scores.Count);
        int best = Math.Max(Math.Max(0, DataManager.GetBest()), scores.Count == 0 ? 0 : scores.Max(s => s.Score));
        return new StatsFigures(games, ReadCount(DataManager.KEY_STATS_LINES), ReadCount(DataManager.KEY_STATS_PIECES),
            ReadCount(DataManager.KEY_STATS_MOST_LINES), best, ReadTotal(), scores, ReadHeat());
    }

    /// <summary>The running game's tally so far (a fresh one when there is none, or it is damaged).</summary>
    public static GameTally ReadTally()
    {
        // The text this run wrote last is the tally already in hand: a move reads and parses nothing.
        if (tally != null && ReferenceEquals(tallyStore, Tilvora.Platform.Platform.Prefs)
            && DataManager.StatTextIs(DataManager.KEY_STATS_GAME, tallyText.AsSpan(0, tallyLength))) return tally;
        string text = DataManager.GetStatText(DataManager.KEY_STATS_GAME);
        var read = text.Length == 0 ? new GameTally() : GameTally.Parse(text);
        if (read == null)
        {
            Damaged(DataManager.KEY_STATS_GAME, "the running game's count starts again");
            read = new GameTally();
        }
        Keep(read, text);
        return read;
    }

    static GameTally? tally;
    // The text of the tally in hand, as last written or read.
    static readonly char[] tallyText = new char[GameTally.TextMax];
    static int tallyLength;
    static IPreferenceStore? tallyStore;

    static void Keep(GameTally t, ReadOnlySpan<char> text)
    {
        tally = t;
        if (text.Length > tallyText.Length) { tally = null; return; }
        text.CopyTo(tallyText);
        tallyLength = text.Length;
        tallyStore = Tilvora.Platform.Platform.Prefs;
    }

    /// <summary>A laid piece that cleared <paramref name="lines"/>: written in the move's frame, so in the move's save.</summary>
    public static void NoteMove(int[,] shape, int x0, int y0, int lines)
    {
        var t = ReadTally();
        t.Add(shape, x0, y0, lines);
        Span<char> text = stackalloc char[GameTally.TextMax];
        text = text[..t.Write(text)];
        DataManager.SetStatText(DataManager.KEY_STATS_GAME, text);
        Keep(t, text);
    }

    /// <summary>
    /// Folds the ended game into the statistics, in the frame the game over writes its own values,
    /// so it all reaches the disk in that one save.
    /// </summary>
    public static void RecordGameEnd(int score)
    {
        // Read into buffers of its own, as the panel's figures would be: a game's end makes no
        // list, array or text of its own.
        var ended = ReadTally();
        var scores = endScores;
        scores.Clear();
        ReadScores(scores);
        int games = Math.Max(ReadCount(DataManager.KEY_STATS_GAMES), scores.Count);
        int lines = ReadCount(DataManager.KEY_STATS_LINES), pieces = ReadCount(DataManager.KEY_STATS_PIECES);
        int mostLines = ReadCount(DataManager.KEY_STATS_MOST_LINES);
        long total = ReadTotal();
        var heat = endHeat;
        ReadHeat(heat);
        score = Math.Max(0, score);
        scores.Add(new PlayedScore(score, UtcNow()));
        if (scores.Count > KeptScores) scores.RemoveRange(0, scores.Count - KeptScores);
        for (int k = 0; k < heat.Length; k++) heat[k] = Add(heat[k], ended.Heat[k]);

        DataManager.SetStat(DataManager.KEY_STATS_GAMES, Add(games, 1));
        DataManager.SetStat(DataManager.KEY_STATS_LINES, Add(lines, ended.Lines));
        DataManager.SetStat(DataManager.KEY_STATS_PIECES, Add(pieces, ended.Pieces));
        DataManager.SetStat(DataManager.KEY_STATS_MOST_LINES, Math.Max(mostLines, ended.MostLines));
        Span<char> totalText = stackalloc char[20];
        (total + score).TryFormat(totalText, out int totalLength, default, CultureInfo.InvariantCulture);
        DataManager.SetStatText(DataManager.KEY_STATS_SCORE_TOTAL, totalText[..totalLength]);
        DataManager.SetStatText(DataManager.KEY_STATS_SCORES, textBuffer.AsSpan(0, WriteScores(scores, textBuffer)));
        DataManager.SetStatText(DataManager.KEY_STATS_HEAT, textBuffer.AsSpan(0, WriteHeat(heat, textBuffer)));
        DataManager.SetStatText(DataManager.KEY_STATS_GAME, "");
    }

    static readonly List<PlayedScore> endScores = new(KeptScores + 1);
    static readonly int[] endHeat = new int[Side * Side];
    // Long enough for the kept scores ("score:seconds," at most 32 characters each) and the heat.
    static readonly char[] textBuffer = new char[Math.Max(KeptScores * 32, Side * Side * 12)];

    /// <summary>
    /// Clears the statistics and nothing else: the best score, coins, themes and a game being
    /// played stay as they are.
    /// </summary>
    public static void Reset()
    {
        foreach (var key in DataManager.StatsIntKeys) DataManager.SetStat(key, 0);
        DataManager.SetStatText(DataManager.KEY_STATS_SCORE_TOTAL, "");
        DataManager.SetStatText(DataManager.KEY_STATS_SCORES, "");
        DataManager.SetStatText(DataManager.KEY_STATS_HEAT, "");
        Debug.Log("Statistics reset");
    }

    // ---- reading and writing the texts ----

    /// <summary>Counts stop at the largest int rather than wrapping negative.</summary>
    internal static int Add(int a, int b) => b > 0 && a > int.MaxValue - b ? int.MaxValue : a + b;

    internal static bool TryCount(ReadOnlySpan<char> s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    static int ReadCount(string key)
    {
        int n = DataManager.GetStat(key);
        if (n >= 0) return n;
        Damaged(key, "counted as 0");
        return 0;
    }

    static long ReadTotal()
    {
        var text = DataManager.GetStatTextSpan(DataManager.KEY_STATS_SCORE_TOTAL);
        if (text.Length == 0) return 0;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long total)) return total;
        Damaged(DataManager.KEY_STATS_SCORE_TOTAL, "counted as 0");
        return 0;
    }

    static int[] ReadHeat()
    {
        var heat = new int[Side * Side];
        ReadHeat(heat);
        return heat;
    }

    // A damaged text leaves the board unmarked.
    static void ReadHeat(int[] heat)
    {
        var span = DataManager.GetStatTextSpan(DataManager.KEY_STATS_HEAT);
        if (span.Length == 0) { Array.Clear(heat); return; }
        int k = 0;
        foreach (var part in span.Split(','))
        {
            if (k == heat.Length || !TryCount(span[part], out heat[k])) { k = -1; break; }
            k++;
        }
        if (k == heat.Length) return;
        Array.Clear(heat);
        Damaged(DataManager.KEY_STATS_HEAT, "the board starts unmarked");
    }

    /// <summary>The fills of the 100 cells, column by column from the bottom, comma separated.</summary>
    static int WriteHeat(int[] heat, Span<char> buffer)
    {
        int n = 0;
        foreach (int count in heat)
        {
            if (n > 0) buffer[n++] = ',';
            count.TryFormat(buffer[n..], out int written, default, CultureInfo.InvariantCulture);
            n += written;
        }
        return n;
    }

    /// <summary>"score:seconds since 1970 (UTC)", oldest first, comma separated.</summary>
    static int WriteScores(List<PlayedScore> scores, Span<char> buffer)
    {
        int n = 0;
        foreach (var s in scores)
        {
            if (n > 0) buffer[n++] = ',';
            s.Score.TryFormat(buffer[n..], out int written, default, CultureInfo.InvariantCulture);
            n += written;
            buffer[n++] = ':';
            long seconds = new DateTimeOffset(DateTime.SpecifyKind(s.EndedUtc, DateTimeKind.Utc)).ToUnixTimeSeconds();
            seconds.TryFormat(buffer[n..], out written, default, CultureInfo.InvariantCulture);
            n += written;
        }
        return n;
    }

    /// <summary>The kept scores; an entry that cannot be read is left out (one log line), the others stay.</summary>
    static List<PlayedScore> ReadScores()
    {
        var scores = new List<PlayedScore>(KeptScores + 1);
        ReadScores(scores);
        return scores;
    }

    static void ReadScores(List<PlayedScore> scores)
    {
        var span = DataManager.GetStatTextSpan(DataManager.KEY_STATS_SCORES);
        if (span.Length == 0) return;
        int unreadable = 0;
        foreach (var range in span.Split(','))
        {
            var part = span[range];
            int colon = part.IndexOf(':');
            if (colon > 0 && TryCount(part[..colon], out int score)
                && long.TryParse(part[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out long seconds)
                && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds())
                scores.Add(new PlayedScore(score, DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime));
            else unreadable++;
        }
        if (unreadable > 0) Damaged(DataManager.KEY_STATS_SCORES, unreadable + " unreadable entries left out");
        if (scores.Count > KeptScores) scores.RemoveRange(0, scores.Count - KeptScores);
    }

    // Once a run and key: the panel reads the store each time it opens and must not fill the log.
    static void Damaged(string key, string outcome)
    {
        if (!ReferenceEquals(readFrom, Tilvora.Platform.Platform.Prefs))
        {
            readFrom = Tilvora.Platform.Platform.Prefs;
            reported.Clear();
        }
        if (reported.Add(key)) Debug.LogWarning("Statistics \"" + key + "\" is damaged: " + outcome);
    }
}
