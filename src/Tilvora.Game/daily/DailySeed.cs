using System.Globalization;

/// <summary>
/// The deal's seed of one UTC day, the same for every player: the date written as the number
/// yyyyMMdd, spread over 64 bits by SplitMix64's output function. The day's node name is the
/// same date as yyyy-MM-dd.
/// </summary>
public static class DailySeed
{
    public static ulong For(DateOnly day) => DealRandom.Mix((ulong)(day.Year * 10000 + day.Month * 100 + day.Day));

    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow.ToUniversalTime());

    public static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseKey(string key, out DateOnly day) =>
        DateOnly.TryParseExact(key, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
