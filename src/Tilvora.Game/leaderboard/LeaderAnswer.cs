using System.Text.Json;

namespace VantorGame;

/// <summary>
/// Reads the database's answer to a leaderboard query: an object whose members are entries. The
/// answer is outside input, so reading never throws: a member that is no entry is left out, and a
/// text that is no object at all reads as none. Only entries the rules could have let through are
/// kept: the id is the member's key, the score is not negative, and the ranking child is the one
/// the entry's country and score make.
/// </summary>
public static class LeaderAnswer
{
    /// <summary>Display names longer than this are cut, so one hostile entry cannot bloat the stored copies.</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// The entries in answer order, or null when the text is neither a JSON object nor an array
    /// (also for "null"). The service answers an array when most keys are small whole numbers,
    /// so an array is read as the same entries.
    /// </summary>
    /// <param name="rankingChild">
    /// The answer is a country's ranking: every entry must carry the ranking child in its current
    /// form. Otherwise an entry without it (written before it existed), or with it in the earlier
    /// form matching its fields, is kept too.
    /// </param>
    public static List<LeaderConfig>? Read(string? body, bool rankingChild = false)
    {
        if (string.IsNullOrEmpty(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            var list = new List<LeaderConfig>();
            if (root.ValueKind == JsonValueKind.Object)
                foreach (var member in root.EnumerateObject()) Add(list, member.Value, () => member.Name, rankingChild);
            else if (root.ValueKind == JsonValueKind.Array)
            {
                int index = 0;
                foreach (var value in root.EnumerateArray())
                {
                    string key = (index++).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Add(list, value, () => key, rankingChild);
                }
            }
            else return null;
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The answer to a read of one entry's own node: whether it is readable at all (an entry, or
    /// "null" for none), and the entry when it is one the rules could have let through under <paramref name="key"/>.
    /// </summary>
    public static (bool Readable, LeaderConfig? Entry) ReadOne(string? body, string key)
    {
        if (string.IsNullOrEmpty(body)) return (false, null);
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return (true, null);
            if (root.ValueKind != JsonValueKind.Object) return (false, null);
            try { return (true, Entry(root, key, rankingChild: false)); }
            catch (InvalidOperationException) { return (true, null); }
        }
        catch (JsonException)
        {
            return (false, null);
        }
    }

    static void Add(List<LeaderConfig> list, JsonElement value, Func<string> key, bool rankingChild)
    {
        LeaderConfig? entry;
        // A text that is no valid UTF-16 (a lone surrogate escape, in a field or the key) leaves out its entry, not the answer.
        try { entry = Entry(value, key(), rankingChild); }
        catch (InvalidOperationException) { entry = null; }
        if (entry != null) list.Add(entry);
    }

    /// <summary>
    /// One entry from an object, members matched by name. No entry when the value is not an
    /// object, a text member holds anything but a text, or the score is not a 32-bit whole number:
    /// a field of the wrong kind would otherwise show (and be stored) as an empty name or a zero.
    /// A JSON null counts as an absent member.
    /// </summary>
    static LeaderConfig? Entry(JsonElement e, string key, bool rankingChild)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var entry = new LeaderConfig();
        string? combined = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            switch (p.Name)
            {
                case "CountryCode":
                    if (Text(p.Value, MaxNameLength) is not { } country) return null;
                    entry.CountryCode = country;
                    break;
                case "FbId":
                    if (Text(p.Value, DatabaseKey.MaxBytes) is not { } id) return null;
                    entry.FbId = id;
                    break;
                case "UserName":
                    if (Text(p.Value, MaxNameLength) is not { } name) return null;
                    entry.UserName = name;
                    break;
                case "Score":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int score)) return null;
                    entry.Score = score;
                    break;
                case LeaderUpload.CountryScoreChild:
                    if (p.Value.ValueKind != JsonValueKind.String) return null;
                    combined = p.Value.GetString()!;
                    break;
            }
        }
        if (entry.FbId != key || entry.Score < 0) return null;
        if (combined == null ? rankingChild : !RankedAsItsFields(combined, entry, rankingChild)) return null;
        return entry;
    }

    // A forged child would put an entry where its score does not belong, in a country it is not of.
    static bool RankedAsItsFields(string combined, LeaderConfig entry, bool currentOnly) =>
        combined == LeaderUpload.CountryKey(entry.CountryCode, entry.Score)
        || (!currentOnly && combined == LeaderUpload.EarlierCountryKey(entry.CountryCode, entry.Score));

    static string? Text(JsonElement v, int max)
    {
        if (v.ValueKind != JsonValueKind.String) return null;
        string s = v.GetString()!;
        if (s.Length <= max) return s;
        // Never split a surrogate pair: half a character is no text.
        int cut = char.IsHighSurrogate(s[max - 1]) ? max - 1 : max;
        return s[..cut];
    }

    /// <summary>Best first; equal scores keep their order.</summary>
    public static List<LeaderConfig> Ordered(IEnumerable<LeaderConfig?> entries) =>
        entries.Where(e => e != null).Select(e => e!).OrderByDescending(e => e.Score).ToList();
}
