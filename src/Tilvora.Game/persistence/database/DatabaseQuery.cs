using System.Globalization;
using System.Text.Json;

namespace Tilvora.Database;

/// <summary>
/// The query part of a request: for a read an ordering, at most one limit, and bounds given as
/// JSON values, or a shallow read; for any request the form of the answer. Parameters the service
/// knows but that change nothing here (format, auth, timeout) are ignored.
/// </summary>
sealed class DatabaseQuery
{
    public const string ByKey = "$key", ByValue = "$value", ByPriority = "$priority";

    /// <summary>"$key", "$value", "$priority", a child path ("a" or "a/b"), or null for a plain read.</summary>
    public string? OrderBy { get; private set; }
    /// <summary>Children cut to true: only the keys of a node are read.</summary>
    public bool Shallow { get; private set; }
    /// <summary>"pretty" (indented), "silent" (204 and no body) or null (compact).</summary>
    public string? Print { get; private set; }
    public int? LimitToFirst { get; private set; }
    public int? LimitToLast { get; private set; }
    public Bound? StartAt { get; private set; }
    public Bound? EndAt { get; private set; }

    /// <summary>A bound on the ordering: a rank and its comparable value (null is the lowest rank).</summary>
    public readonly record struct Bound(int Rank, object Sortable, string? Text);

    /// <summary>The query of a decoded parameter list, or the reason it is not one (a 400 answer).</summary>
    public static DatabaseQuery? Parse(IReadOnlyList<(string Name, string Value)> parameters, out string? problem)
    {
        var q = new DatabaseQuery();
        problem = null;
        bool filtered = false;
        Bound? equalTo = null;
        foreach (var (name, value) in parameters)
        {
            switch (name)
            {
                case "orderBy":
                    if (q.OrderBy != null) { problem = "orderBy may be given only once"; return null; }
                    if (!TryJson(value, out var order) || order.ValueKind != JsonValueKind.String || order.GetString()!.Length == 0)
                    { problem = "orderBy must be a valid JSON encoded path"; return null; }
                    string key = order.GetString()!;
                    if (key.StartsWith('$') && key != ByKey && key != ByValue && key != ByPriority)
                    { problem = "orderBy " + key + " is not supported"; return null; }
                    if (!key.StartsWith('$'))
                    {
                        // A child path may reach below the children: "a/b" orders by each child's a/b.
                        var parts = key.Split('/', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length == 0 || parts.Length > TreeValue.MaxDepth || parts.Any(s => VantorGame.DatabaseKey.Problem(s) != null))
                        { problem = "orderBy must be a valid JSON encoded path"; return null; }
                        key = string.Join('/', parts);
                    }
                    q.OrderBy = key;
                    break;
                case "shallow":
                    if (value is not ("true" or "false")) { problem = "shallow must be true or false"; return null; }
                    q.Shallow = value == "true";
                    break;
                case "print":
                    if (value is not ("pretty" or "silent")) { problem = "print must be pretty or silent"; return null; }
                    q.Print = value;
                    break;
                case "limitToFirst":
                case "limitToLast":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    { problem = name + " must be a positive integer"; return null; }
                    if (name == "limitToFirst") q.LimitToFirst = n; else q.LimitToLast = n;
                    filtered = true;
                    break;
                case "startAt":
                case "endAt":
                case "equalTo":
                    if (!TryJson(value, out var bound) || BoundOf(bound) is not Bound b)
                    { problem = name + " must be a JSON number, text, boolean or null"; return null; }
                    if (name == "startAt") q.StartAt = b;
                    else if (name == "endAt") q.EndAt = b;
                    else equalTo = b;
                    filtered = true;
                    break;
            }
        }
        if (q.LimitToFirst != null && q.LimitToLast != null)
        { problem = "limitToFirst and limitToLast cannot both be specified"; return null; }
        if (equalTo != null)
        {
            if (q.StartAt != null || q.EndAt != null)
            { problem = "equalTo cannot be specified in addition to startAt or endAt"; return null; }
            q.StartAt = q.EndAt = equalTo;
        }
        if (q.Shallow && (filtered || q.OrderBy != null))
        { problem = "Mixing shallow with other query parameters is not supported"; return null; }
        if (filtered && q.OrderBy == null)
        { problem = "orderBy must be defined when other query parameters are defined"; return null; }
        if (q.OrderBy == ByKey && (Bad(q.StartAt) || Bad(q.EndAt)))
        { problem = "When orderBy is \"$key\", startAt, endAt and equalTo must be texts"; return null; }
        return q;

        static bool Bad(Bound? b) => b != null && b.Value.Rank != NodeOrder.Text;
    }

    static bool TryJson(string text, out JsonElement value)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            value = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            value = default;
            return false;
        }
    }

    static Bound? BoundOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Null => new Bound(NodeOrder.Missing, 0L, null),
        JsonValueKind.False => new Bound(NodeOrder.False, 0L, null),
        JsonValueKind.True => new Bound(NodeOrder.True, 0L, null),
        JsonValueKind.Number when v.TryGetDouble(out double d) && double.IsFinite(d) => new Bound(NodeOrder.Number, d, null),
        JsonValueKind.String => new Bound(NodeOrder.Text, v.GetString()!, v.GetString()),
        _ => null,
    };
}
