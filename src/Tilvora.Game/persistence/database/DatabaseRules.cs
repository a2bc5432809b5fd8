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
    /// The children of a leaderboard entry that the game's queries order by: the score (the
    /// ranking), the id (the own entry) and the country with the score (a country's ranking).
    /// </summary>
    public static readonly IReadOnlyList<string> LeaderIndex = ["Score", "FbId", "CountryScore"];

    /// <summary>Rules that index the leaderboard node on the children its queries order by.</summary>
    public static string DefaultText(string leaderTable)
    {
        string leader = WithLeaderIndex("{\"rules\":{}}", leaderTable)!;
        return WithDailyIndex(leader) ?? leader;
    }

    /// <summary>
    /// The rules text with every child of <see cref="LeaderIndex"/> indexed at the leaderboard
    /// node, other rules kept as written (a text that is no rules document gives the default
    /// rules); null when nothing is missing.
    /// </summary>
    public static string? WithLeaderIndex(string text, string leaderTable)
    {
        var parsed = Parse(text, out _);
        var segments = leaderTable.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parsed == null) return text == "{\"rules\":{}}" ? null : WithLeaderIndex("{\"rules\":{}}", leaderTable);
        if (LeaderIndex.All(c => parsed.IsIndexed(segments, c))) return null;
        return AddIndex(text, segments, LeaderIndex);
    }

    /// <summary>The days' boards: Daily/{yyyy-MM-dd}/{id}, each day ranked by its entries' scores.</summary>
    public static readonly IReadOnlyList<string> DailyPath = ["Daily", "$day"];
    public static readonly IReadOnlyList<string> DailyIndex = ["Score"];

    /// <summary>
    /// The rules text with every day's board indexed on the score, other rules kept as written;
    /// null when the rules already index it (or are no rules document, which the leaderboard's
    /// pass replaces first).
    /// </summary>
    public static string? WithDailyIndex(string text)
    {
        var parsed = Parse(text, out _);
        if (parsed == null || DailyIndex.All(c => parsed.IsIndexed(["Daily", "2000-01-01"], c))) return null;
        return AddIndex(text, DailyPath, DailyIndex);
    }

    // The rules with each child indexed at the node of the segments, made where it is missing.
    static string AddIndex(string text, IReadOnlyList<string> segments, IReadOnlyList<string> children)
    {
        var doc = (JsonObject)JsonNode.Parse(text, null, Strict)!;
        var at = (JsonObject)doc["rules"]!;
        foreach (var segment in segments)
        {
            if (at[segment] is not JsonObject next) at[segment] = next = new JsonObject();
            at = next;
        }
        var list = at[".indexOn"] switch
        {
            JsonArray a => (JsonArray)a.DeepClone(),
            JsonValue v => new JsonArray(v.DeepClone()),
            _ => new JsonArray(),
        };
        foreach (var child in children)
            if (!list.Any(n => n is JsonValue v && v.TryGetValue(out string? s) && s == child)) list.Add((JsonNode?)JsonValue.Create(child));
        at[".indexOn"] = list;
        return doc.ToJsonString();
    }

    // A key given twice has no one meaning: such rules are refused.
    static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>The rules of a document text, or null with the reason when it is not one.</summary>
    public static DatabaseRules? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            if (JsonNode.Parse(text, null, Strict) is JsonObject doc && doc["rules"] is JsonObject rules)
            {
                // Written back whole when the leaderboard's index is added: it must write.
                _ = doc.ToJsonString();
                problem = BadIndex(rules, "/");
                if (problem == null) return new DatabaseRules(rules);
                return null;
            }
            problem = "Rules must be a JSON object with the member \"rules\", itself an object.";
        }
        catch (JsonException e)
        {
            problem = "Rules could not be parsed: " + e.Message;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A text escaping half a surrogate pair.
            problem = "Rules could not be parsed: " + e.Message;
        }
        return null;
    }

    // The service refuses rules whose ".indexOn" is not a child's name or a list of names; so does
    // this one, or an operator's typo would look deployed while every ordered query failed.
    static string? BadIndex(JsonObject at, string path)
    {
        foreach (var (key, value) in at)
        {
            if (key == ".indexOn")
            {
                bool named(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0;
                if (!(named(value) || value is JsonArray list && list.All(named)))
                    return "\".indexOn\" at " + path + " must be a child's name or a list of names, not " + (value?.ToJsonString() ?? "null");
            }
            else if (value is JsonObject child && BadIndex(child, path + key + "/") is { } problem) return problem;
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
