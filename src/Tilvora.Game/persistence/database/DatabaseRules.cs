using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilvora.Database;

/// <summary>
/// The rules document kept beside the data, of which this database reads the ".indexOn" lists: a
/// query ordered by a child needs that child indexed at the queried node. Access rules (".read",
/// ".write") are kept as written but not enforced: only this process reaches the database.
/// </summary>
sealed class DatabaseRules
{
    readonly JsonObject rules;

    DatabaseRules(JsonObject rules) { this.rules = rules; }

    /// <summary>
    /// Rules that index the leaderboard node on the children its queries order by: the score (the
    /// ranking), the id (the own entry) and the country with the score (a country's ranking).
    /// </summary>
    public static string DefaultText(string leaderTable) => Text(leaderTable, "Score", "FbId", "CountryScore");

    /// <summary>
    /// The default rules of databases made before the country ranking; such a database is given
    /// the new default, while rules an operator wrote stay as they are.
    /// </summary>
    public static string EarlierDefaultText(string leaderTable) => Text(leaderTable, "Score", "FbId");

    static string Text(string leaderTable, params string[] indexed)
    {
        JsonNode node = new JsonObject { [".indexOn"] = new JsonArray(indexed.Select(i => (JsonNode)i).ToArray()) };
        var segments = leaderTable.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = segments.Length - 1; i >= 0; i--) node = new JsonObject { [segments[i]] = node };
        return new JsonObject { ["rules"] = node }.ToJsonString();
    }

    /// <summary>The rules of a document text, or null with the reason when it is not one.</summary>
    public static DatabaseRules? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            if (JsonNode.Parse(text) is JsonObject doc && doc["rules"] is JsonObject rules)
                return new DatabaseRules(rules);
            problem = "Rules must be a JSON object with the member \"rules\", itself an object.";
        }
        catch (JsonException e)
        {
            problem = "Rules could not be parsed: " + e.Message;
        }
        return null;
    }

    /// <summary>
    /// True when <paramref name="child"/> (or ".value") is indexed at <paramref name="path"/>;
    /// a "$name" rule matches any key at its level.
    /// </summary>
    public bool IsIndexed(IReadOnlyList<string> path, string child)
    {
        JsonObject? at = rules;
        foreach (var segment in path)
        {
            if (at == null) return false;
            at = at[segment] as JsonObject ?? Wildcard(at);
        }
        if (at == null) return false;
        return at[".indexOn"] switch
        {
            JsonValue v when v.TryGetValue(out string? s) => s == child,
            JsonArray a => a.Any(n => n is JsonValue v && v.TryGetValue(out string? s) && s == child),
            _ => false,
        };
    }

    static JsonObject? Wildcard(JsonObject at)
    {
        foreach (var (k, v) in at)
            if (k.StartsWith('$') && v is JsonObject o) return o;
        return null;
    }
}
