using System.Text.Json;

namespace VantorGame;

/// <summary>
/// Reads the database's answer to a leaderboard query: an object whose members are entries. The
/// answer is outside input, so reading never throws: a member that is no entry is left out, and a
/// text that is no object at all reads as none.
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
    public static List<LeaderConfig>? Read(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            var values = root.ValueKind switch
            {
                JsonValueKind.Object => root.EnumerateObject().Select(m => m.Value),
                JsonValueKind.Array => root.EnumerateArray(),
                _ => null,
            };
            if (values == null) return null;
            var list = new List<LeaderConfig>();
            foreach (var value in values)
            {
                LeaderConfig? entry;
                // A text that is no valid UTF-16 (a lone surrogate escape) leaves out its entry, not the answer.
                try { entry = Entry(value); }
                catch (InvalidOperationException) { entry = null; }
                if (entry != null) list.Add(entry);
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// One entry from an object, members matched by name. No entry when the value is not an
    /// object, a text member holds anything but a text, or the score is not a 32-bit whole number:
    /// a field of the wrong kind would otherwise show (and be stored) as an empty name or a zero.
    /// A JSON null counts as an absent member.
    /// </summary>
    static LeaderConfig? Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var entry = new LeaderConfig();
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
            }
        }
        return entry;
    }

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
