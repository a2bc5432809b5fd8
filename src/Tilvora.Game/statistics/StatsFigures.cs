namespace Tilvora.Statistics;

/// <summary>
/// The player's statistics as the panel shows them, read from the store in one go. Averages are
/// whole numbers, rounded half up, worked out in whole numbers so a score at the largest int
/// neither overflows nor loses a point.
/// </summary>
public sealed record StatsFigures(
    int Games, int Lines, int Pieces, int MostLines, int Best, long ScoreTotal,
    IReadOnlyList<PlayedScore> Scores, IReadOnlyList<int> Heat)
{
    /// <summary>A player who has finished no game yet (or has just cleared their statistics).</summary>
    public bool IsEmpty => Games == 0 && Scores.Count == 0;

    /// <summary>The average of the last ten finished games (fewer while there are fewer); none before the first.</summary>
    public int? AverageLast10 => Average(Scores.Skip(Math.Max(0, Scores.Count - 10)).Select(s => (long)s.Score).Sum(), Math.Min(10, Scores.Count));

    /// <summary>The average of every finished game since the statistics began; none before the first.</summary>
    public int? AverageAll => Average(ScoreTotal, Games);

    /// <summary>The scores the chart shows, oldest first.</summary>
    public IReadOnlyList<PlayedScore> Chart => Scores.Skip(Math.Max(0, Scores.Count - StatsBook.ChartScores)).ToList();

    /// <summary>The most fills any one cell has had (0 on an untouched board).</summary>
    public int HeatMax => Heat.Count == 0 ? 0 : Heat.Max();

    static int? Average(long total, long count) =>
        count <= 0 ? null : (int)Math.Min(int.MaxValue, (total + count / 2) / count);
}
