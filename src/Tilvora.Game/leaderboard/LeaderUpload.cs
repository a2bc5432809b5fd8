using System.Globalization;

namespace VantorGame;

/// <summary>
/// An entry as it is written to the database: its four fields, then <see cref="CountryScore"/>,
/// the country and the score in one text that sorts by score within a country ("VN_0000001200"),
/// so one indexed query returns a country's best players without reading the rest of it.
/// </summary>
public sealed record LeaderUpload(string CountryCode, string FbId, int Score, string UserName, string CountryScore)
{
    /// <summary>The child that combines country and score; the database indexes it.</summary>
    public const string CountryScoreChild = "CountryScore";

    public static LeaderUpload Of(LeaderConfig e) => new(e.CountryCode, e.FbId, e.Score, e.UserName, CountryKey(e.CountryCode, e.Score));

    /// <summary>
    /// The combined text: the country, an underscore and the score in ten digits (a negative score
    /// counts as 0), so text order within one country is score order.
    /// </summary>
    public static string CountryKey(string country, int score) =>
        country + "_" + Math.Max(0, score).ToString("D10", CultureInfo.InvariantCulture);
}
