using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The day's challenge as the player keeps it: whether today's counted game is played, the streak
/// of days in a row, the time to the next day, and the rule that the first finished game of a day
/// counts and later ones are practice. Everything lives in the store, so a restart or a day
/// offline changes nothing; counted games wait there until the database takes their entries.
/// </summary>
public static class DailyChallenge
{
    public const int MaxUnsent = 30;

    static bool requested;
    static (string day, DailyEntry entry)? watch;

    /// <summary>The next game scene replays <paramref name="entry"/> of <paramref name="day"/> instead of playing.</summary>
    public static void RequestReplay(string day, DailyEntry entry) => watch = (day, entry);

    /// <summary>The game to replay in the scene now starting, if one was asked for; asked once.</summary>
    public static (string day, DailyEntry entry)? TakeReplay()
    {
        var w = watch;
        watch = null;
        return w;
    }

    /// <summary>The next game scene plays the day's game (the DAILY button).</summary>
    public static void Request() => requested = true;

    /// <summary>Whether the scene now starting was asked for the day's game; asked once.</summary>
    public static bool TakeRequest()
    {
        bool r = requested;
        requested = false;
        return r;
    }

    public static DateOnly Today => DailySeed.Today(Platform.UtcNow());

    /// <summary>The statistics' daily figures: the streak now and the longest; none before a first counted game.</summary>
    public static (int Streak, int Best)? StreakFigures() => StreakFigures(Today);

    public static (int Streak, int Best)? StreakFigures(DateOnly today) =>
        DataManager.GetDailyPlayed().Length == 0 ? null : (Streak(today), Math.Max(DataManager.GetDailyBestStreak(), Streak(today)));

    public static bool PlayedOn(DateOnly day) => DataManager.GetDailyPlayed() == DailySeed.Key(day);

    /// <summary>Days in a row with a counted game, up to today or yesterday (today may still be played).</summary>
    public static int Streak(DateOnly today)
    {
        if (!DailySeed.TryParseKey(DataManager.GetDailyPlayed(), out var last)) return 0;
        if (last != today && last != today.AddDays(-1)) return 0;
        return Math.Max(1, DataManager.GetDailyStreak());
    }

    /// <summary>The time left until the next UTC midnight, when a new day's game begins.</summary>
    public static TimeSpan UntilNext(DateTime utcNow)
    {
        var next = DailySeed.Today(utcNow).AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        return next - utcNow.ToUniversalTime();
    }

    /// <summary>
    /// A day's game ended. The first finished game of its day counts: it becomes the day's result,
    /// moves the streak and waits to be sent; any later one is practice. True when it counted.
    /// </summary>
    public static bool Finish(string day, int score, string record)
    {
        if (!DailySeed.TryParseKey(day, out var date) || DataManager.GetDailyPlayed() == day) return false;
        bool inARow = DailySeed.TryParseKey(DataManager.GetDailyPlayed(), out var last) && last == date.AddDays(-1);
        int streak = inARow ? DataManager.GetDailyStreak() + 1 : 1;
        DataManager.SetDailyStreak(streak);
        if (streak > DataManager.GetDailyBestStreak()) DataManager.SetDailyBestStreak(streak);
        DataManager.SetDailyPlayed(day);
        DataManager.SetDailyResult(score);
        var unsent = Unsent();
        unsent.Add(new UnsentDaily { Day = day, Score = score, Record = record, Version = MoveRecord.FormatVersion });
        // A player offline for months keeps the latest days; the board of a day long gone has moved on.
        if (unsent.Count > MaxUnsent) unsent.RemoveRange(0, unsent.Count - MaxUnsent);
        SetUnsent(unsent);
        Debug.Log("Daily game of " + day + " counted: " + score);
        return true;
    }

    /// <summary>The counted games the database has not taken yet, oldest first.</summary>
    public static List<UnsentDaily> Unsent()
    {
        string json = DataManager.GetDailyUnsent();
        if (json.Length == 0) return new();
        var list = JsonUtils.ParserDataFromJsonString<List<UnsentDaily>>(json);
        return list?.Where(u => u != null && DailySeed.TryParseKey(u.Day ?? "", out _) && u.Record != null).ToList() ?? new();
    }

    public static void SetUnsent(List<UnsentDaily> unsent) =>
        DataManager.SetDailyUnsent(unsent.Count == 0 ? "" : JsonUtils.ToJsonString(unsent));

    /// <summary>The database took the day's entry: it no longer waits.</summary>
    public static void Sent(string day)
    {
        var unsent = Unsent();
        if (unsent.RemoveAll(u => u.Day == day) > 0) SetUnsent(unsent);
    }
}
