using System.Globalization;

namespace VantorGame;

/// <summary>
/// An entry as it is written to the database: its four fields, then <see cref="CountryScore"/>,
/// the country and the score in one text that sorts by score within a country ("VN31200"), so one
/// indexed query returns a country's best players without reading the rest of it. The database
/// rules build the same text from the entry's own country and score, so it cannot be forged.
/// </summary>
public sealed record LeaderUpload(string CountryCode, string FbId, int Score, string UserName, string CountryScore)
{
    /// <summary>The child that combines country and score; the database indexes it.</summary>
    public const string CountryScoreChild = "CountryScore";
    /// <summary>The longest combined text: two letters, one digit, ten digits.</summary>
    public const int MaxCountryScoreLength = 13;
    /// <summary>The country an entry is written with when its own is no two-letter code.</summary>
    public const string FallbackCountry = "US";

    /// <summary>
    /// The entry as written under <paramref name="key"/>: its id is the key, the country two capital
    /// letters, the score at least 0 and the name no longer than the rules take, as the rules demand.
    /// </summary>
    public static LeaderUpload Of(LeaderConfig e, string key)
    {
        string country = Country(e.CountryCode);
        int score = Math.Max(0, e.Score);
        return new(country, key, score, LeaderManager.FitName(e.UserName), CountryKey(country, score));
    }

    /// <summary>Two capital letters, as the rules take a country; anything else is the fallback.</summary>
    public static string Country(string? code)
    {
        string c = (code ?? "").ToUpperInvariant();
        return IsCountry(c) ? c : FallbackCountry;
    }

    public static bool IsCountry(string code) => code.Length == 2 && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]);

    /// <summary>
    /// The combined text: the country, the score's digit count less one (a single digit, as a
    /// 32-bit score has at most ten) and the score's digits, so text order within one country is
    /// score order. A negative score counts as 0. The rules write it as
    /// <c>country + ((score + '').length - 1) + score</c>.
    /// </summary>
    public static string CountryKey(string country, int score)
    {
        string digits = Math.Max(0, score).ToString(CultureInfo.InvariantCulture);
        return country + (digits.Length - 1).ToString(CultureInfo.InvariantCulture) + digits;
    }

    /// <summary>The form written before the rules could check it: country, "_", ten digits ("VN_0000001200").</summary>
    public static string EarlierCountryKey(string country, int score) =>
        country + "_" + Math.Max(0, score).ToString("D10", CultureInfo.InvariantCulture);
}
