using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Every stored preference, one pair of operations per key. Nothing is cached: each read goes
/// to the store. Writes of one frame become one durable save at the end of the frame, which the
/// host waits for before it shows the frame: a value the player has seen survives a crash.
/// Writing the value a key already holds asks for no save.
/// </summary>
public static partial class DataManager
{
    public const string KEY_BEST = "bestscore";
    public const string KEY_CURRENT_SCORE = "currentScore";
    public const string KEY_OLD_SCORE = "oldScore";
    public const string KEY_COIN = "coin";
    public const string KEY_SOUND = "sound";
    public const string KEY_MUSIC = "music";
    public const string KEY_GAME = "savegame";
    public const string KEY_BEGIN = "begin";
    public const string KEY_LEVEL_UNLOCK = "level_unlock";
    public const string KEY_OTHER_APP = "other_app";
    public const string KEY_OTHER_ID = "other_id";
    public const string KEY_OTHER_LINK = "other_link";
    public const string KEY_OTHER_NAME = "other_name";
    public const string KEY_RATE = "rate_review";
    public const string KEY_FB_ID = "FbId";
    public const string KEY_LEADER_ME = "leader_me";
    public const string KEY_LEADER_BEST = "leader_best";
    public const string KEY_HIGH_USER = "listbest_user";
    public const string KEY_THEME = "theme";
    public const string KEY_THEMES_OWNED = "themes_owned";
    public const string KEY_LANGUAGE = "language";
    // The player's statistics (Tilvora.Statistics.StatsBook reads and writes them).
    public const string KEY_STATS_GAMES = "stats_games";
    public const string KEY_STATS_LINES = "stats_lines";
    public const string KEY_STATS_PIECES = "stats_pieces";
    public const string KEY_STATS_MOST_LINES = "stats_most_lines";
    public const string KEY_STATS_SCORE_TOTAL = "stats_score_total";
    public const string KEY_STATS_SCORES = "stats_scores";
    public const string KEY_STATS_HEAT = "stats_heat";
    public const string KEY_STATS_GAME = "stats_game";

    /// <summary>The statistics keys that hold whole numbers.</summary>
    public static readonly IReadOnlyList<string> StatsIntKeys = [KEY_STATS_GAMES, KEY_STATS_LINES, KEY_STATS_PIECES, KEY_STATS_MOST_LINES];

    static IPreferenceStore Store => Platform.Prefs;

    static void WriteInt(string key, int value)
    {
        if (ReadOnly) return;
        if (Store.HasKey(key) && Store.GetInt(key, ~value) == value) return;
        Store.SetInt(key, value);
        SaveSchedule.Request();
    }

    static void WriteString(string key, string value)
    {
        value ??= "";
        if (ReadOnly) return;
        if (Store.HasKey(key) && string.Equals(Store.GetString(key, null!), value, StringComparison.Ordinal)) return;
        Store.SetString(key, value);
        SaveSchedule.Request();
    }

    // The same for a text given as characters: a store that keeps its own buffer takes no string.
    static void WriteText(string key, ReadOnlySpan<char> value)
    {
        if (ReadOnly) return;
        if (Store.SetText(key, value)) SaveSchedule.Request();
    }

    public static int GetBest() => Store.GetInt(KEY_BEST, 0);

    /// <summary>Keeps the best score rising: only a strictly greater value is written.</summary>
    public static void SetBest(int value)
    {
        if (value > GetBest()) WriteInt(KEY_BEST, value);
    }

    public static int GetCurrentScore() => Store.GetInt(ScoreKey, 0);
    public static void SetCurrentScore(int score) => WriteInt(ScoreKey, score);

    public static int GetOldScore() => Store.GetInt(KEY_OLD_SCORE, 0);
    public static void SetOldScore(int score) => WriteInt(KEY_OLD_SCORE, score);

    public static int GetCoin() => Store.GetInt(KEY_COIN, 100);
    public static void SetCoin(int value) => WriteInt(KEY_COIN, value);

    /// <summary>Adds (or, negative, takes) coins; the balance stops at the ends of its range instead of wrapping.</summary>
    public static int AddCoin(int delta)
    {
        int coins = (int)Math.Clamp((long)GetCoin() + delta, int.MinValue, int.MaxValue);
        SetCoin(coins);
        return coins;
    }

    public static bool GetSound() => Store.GetInt(KEY_SOUND, 1) > 0;
    public static void SetSound(bool value) => WriteInt(KEY_SOUND, value ? 1 : 0);

    public static string GetGame() => Store.GetString(GameKey, "");
    // Through the text buffer, as every move's save: clearing the board keeps the buffer.
    public static void SaveGame(string game) => WriteText(GameKey, game ?? "");
    public static void SaveGame(ReadOnlySpan<char> game) => WriteText(GameKey, game);

    /// <summary>
    /// Ends the stored game: no board to continue, no running score and no running statistics
    /// tally, in one save. The keys stay in the file as an empty board, 0 and an empty tally, which
    /// every earlier build also reads as no game. A finished game's tally is folded into the
    /// statistics before this (the game over's record), so only a game thrown away loses it.
    /// </summary>
    public static void EndStoredGame()
    {
        SaveGame("");
        SetCurrentScore(0);
        SetStatText(KEY_STATS_GAME, "");
    }

    public static bool GetBeginGame() => Store.GetInt(KEY_BEGIN, 1) > 0;
    public static void SetBeginGame(bool value) => WriteInt(KEY_BEGIN, value ? 1 : 0);

    public static int GetLevelUnlock() => Store.GetInt(KEY_LEVEL_UNLOCK, 1);
    public static void SetLevelUnlock(int level) => WriteInt(KEY_LEVEL_UNLOCK, level);

    public static string GetOtherApp() => Store.GetString(KEY_OTHER_APP, VantorConfigs.Other_App);
    public static void SetOtherApp(string otherApp) => WriteString(KEY_OTHER_APP, otherApp);

    /// <summary>Writes the three texts, then flushes once.</summary>
    public static void SetOtherApp(string appId, string appLink, string appName)
    {
        Store.SetString(KEY_OTHER_ID, appId ?? "");
        Store.SetString(KEY_OTHER_LINK, appLink ?? "");
        Store.SetString(KEY_OTHER_NAME, appName ?? "");
        SaveSchedule.Request();
    }

    /// <summary>Counts one more rate prompt and returns the new count (1 on a fresh device).</summary>
    public static int GetNumberRate()
    {
        int n = Store.GetInt(KEY_RATE, 0) + 1;
        WriteInt(KEY_RATE, n);
        return n;
    }

    public static string GetFbId() => Store.GetString(KEY_FB_ID, "");
    public static void SetFbId(string value) => WriteString(KEY_FB_ID, value);

    /// <summary>A new copy of the player's stored entry, or none.</summary>
    public static LeaderConfig? GetMeLeader() => ReadLeader(KEY_LEADER_ME);
    public static void SetMeLeader(LeaderConfig leader) => WriteString(KEY_LEADER_ME, leader.ToJson());

    /// <summary>A new copy of the stored best player, or none.</summary>
    public static LeaderConfig? GetBestLeader() => ReadLeader(KEY_LEADER_BEST);
    public static void SetBestLeader(LeaderConfig leader) => WriteString(KEY_LEADER_BEST, leader.ToJson());

    public static string GetHighUser() => Store.GetString(KEY_HIGH_USER, "");
    public static void SetHighUser(string value) => WriteString(KEY_HIGH_USER, value);

    /// <summary>The chosen board theme's id: empty when none was chosen, null when the key holds no text.</summary>
    public static string? GetTheme() => ReadText(KEY_THEME);
    public static void SetTheme(string id) => WriteString(KEY_THEME, id);

    /// <summary>The bought themes' ids, comma-separated: empty when none, null when the key holds no text.</summary>
    public static string? GetOwnedThemes() => ReadText(KEY_THEMES_OWNED);
    public static void SetOwnedThemes(string ids) => WriteString(KEY_THEMES_OWNED, ids);

    /// <summary>The code of the language the player chose: empty when none was chosen, null when the key holds no text.</summary>
    public static string? GetLanguage() => ReadText(KEY_LANGUAGE);
    public static void SetLanguage(string code) => WriteString(KEY_LANGUAGE, code);

    /// <summary>A statistics number: 0 when absent or of another kind (the store says which).</summary>
    public static int GetStat(string key) => Store.GetInt(key, 0);
    public static void SetStat(string key, int value) => WriteInt(key, value);

    /// <summary>A statistics text: empty when absent or of another kind.</summary>
    public static string GetStatText(string key) => Store.GetString(StatKey(key), "");
    public static void SetStatText(string key, string value) => WriteText(StatKey(key), value ?? "");
    public static void SetStatText(string key, ReadOnlySpan<char> value) => WriteText(StatKey(key), value);
    /// <summary>The statistic's text as <see cref="GetStatText"/> reads it, valid until it is written again.</summary>
    public static ReadOnlySpan<char> GetStatTextSpan(string key) => Store.GetText(StatKey(key));
    /// <summary>Whether the statistic reads as exactly that text (an absent key as ""), without making a string of it.</summary>
    public static bool StatTextIs(string key, ReadOnlySpan<char> value) =>
        Store.HoldsText(StatKey(key), value) || (value.IsEmpty && !Store.HasKey(StatKey(key)));

    // Always read, so a stored value the store cannot use (bytes that are no UTF-8) is logged by it.
    static string? ReadText(string key) => Store.GetString(key, null!) ?? (Store.HasKey(key) ? null : "");

    // An empty text is no entry; a text that does not parse is logged and also counts as none,
    // so a damaged copy never stops the game.
    static LeaderConfig? ReadLeader(string key)
    {
        string text = Store.GetString(key, "");
        return text.Length == 0 ? null : LeaderConfig.FromJson(text);
    }
}
