using System.Text.Json;

namespace VantorGame;

/// <summary>
/// Reads a day's board as the database answers it: an object of entries keyed by player id. An
/// entry with a member of the wrong kind, a score that is no 32-bit whole number or a key other
/// than its id is left out: it could never pass the proof.
/// </summary>
public static class DailyAnswer
{
    /// <summary>The entries in answer order; null when the text is no object of entries (or `null`).</summary>
    public static List<DailyEntry>? Read(string body, out int refused) => Read(body, out refused, null);

    /// <summary>As <see cref="Read(string, out int)"/>, also naming every key left out.</summary>
    public static List<DailyEntry>? Read(string body, out int refused, List<string>? unreadable)
    {
        refused = 0;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var list = new List<DailyEntry>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var e = Entry(member.Value);
                if (e != null && e.FbId == member.Name) list.Add(e);
                else { refused++; unreadable?.Add(member.Name); }
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static DailyEntry? Entry(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        var e = new DailyEntry();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "CountryCode" when p.Value.ValueKind == JsonValueKind.String: e.CountryCode = p.Value.GetString()!; break;
                case "FbId" when p.Value.ValueKind == JsonValueKind.String: e.FbId = p.Value.GetString()!; break;
                case "UserName" when p.Value.ValueKind == JsonValueKind.String: e.UserName = p.Value.GetString()!; break;
                case "Record" when p.Value.ValueKind == JsonValueKind.String: e.Record = p.Value.GetString()!; break;
                case "Score" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int s): e.Score = s; break;
                case "Version" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n): e.Version = n; break;
                case "CountryCode" or "FbId" or "UserName" or "Record" or "Score" or "Version": return null;
            }
        }
        return e;
    }
}
