namespace VantorGame;

public static partial class DataManager
{
    // A day's game keeps its board and score under keys of its own, so an unfinished ordinary
    // game waits untouched while it runs; the older keys keep their meaning.
    public const string KEY_DAILY_GAME = "daily_savegame";
    public const string KEY_DAILY_SCORE = "daily_currentScore";
    /// <summary>The UTC day (yyyy-MM-dd) of the day's game under way.</summary>
    public const string KEY_DAILY_DAY = "daily_day";
    /// <summary>That game's moves so far: a continued game is rebuilt from them.</summary>
    public const string KEY_DAILY_RECORD = "daily_record";
    /// <summary>The last day whose first finished game counted, its score, and the days in a row up to it.</summary>
    public const string KEY_DAILY_PLAYED = "daily_played";
    public const string KEY_DAILY_RESULT = "daily_score";
    public const string KEY_DAILY_STREAK = "daily_streak";
    /// <summary>Counted games whose entries the database has not taken yet.</summary>
    public const string KEY_DAILY_UNSENT = "daily_unsent";

    /// <summary>True while another player's game is watched: it writes nothing of the player's.</summary>
    public static bool ReadOnly { get; set; }

    /// <summary>True while the game scene plays a day's game: the running game's keys are the day's.</summary>
    public static bool PlayingDaily { get; set; }

    /// <summary>The running day's game's statistics tally, beside the ordinary game's.</summary>
    public const string KEY_DAILY_STATS_GAME = "daily_stats_game";
    /// <summary>The longest streak of days in a row so far.</summary>
    public const string KEY_DAILY_BEST_STREAK = "daily_best_streak";

    static string GameKey => PlayingDaily ? KEY_DAILY_GAME : KEY_GAME;
    static string StatKey(string key) => PlayingDaily && key == KEY_STATS_GAME ? KEY_DAILY_STATS_GAME : key;
    public static int GetDailyBestStreak() => Store.GetInt(KEY_DAILY_BEST_STREAK, 0);
    public static void SetDailyBestStreak(int days) => WriteInt(KEY_DAILY_BEST_STREAK, days);
    static string ScoreKey => PlayingDaily ? KEY_DAILY_SCORE : KEY_CURRENT_SCORE;

    public static string GetDailyDay() => Store.GetString(KEY_DAILY_DAY, "");
    public static void SetDailyDay(string day) => WriteString(KEY_DAILY_DAY, day);
    public static string GetDailyRecord() => Store.GetString(KEY_DAILY_RECORD, "");
    public static void SetDailyRecord(string record) => WriteString(KEY_DAILY_RECORD, record);
    public static string GetDailyPlayed() => Store.GetString(KEY_DAILY_PLAYED, "");
    public static void SetDailyPlayed(string day) => WriteString(KEY_DAILY_PLAYED, day);
    public static int GetDailyResult() => Store.GetInt(KEY_DAILY_RESULT, 0);
    public static void SetDailyResult(int score) => WriteInt(KEY_DAILY_RESULT, score);
    public static int GetDailyStreak() => Store.GetInt(KEY_DAILY_STREAK, 0);
    public static void SetDailyStreak(int days) => WriteInt(KEY_DAILY_STREAK, days);
    public static string GetDailyUnsent() => Store.GetString(KEY_DAILY_UNSENT, "");
    public static void SetDailyUnsent(string json) => WriteString(KEY_DAILY_UNSENT, json);
}
