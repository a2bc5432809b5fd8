using System.Globalization;
using System.Text.Json;
using VantorGame;

namespace Tilvora.Database;

/// <summary>
/// A value as the database keeps it: a leaf (false, true, a number or a text) or an object of
/// named children. Arrays become objects keyed "0", "1", ...; nulls, empty objects and empty arrays
/// are not values at all, so writing one removes the node.
/// </summary>
sealed class TreeValue
{
    public const int MaxDepth = 32;

    public int Rank { get; }
    /// <summary>The comparable value stored beside the node: a double for numbers, the text for texts, 0 otherwise.</summary>
    public object Sortable { get; }
    /// <summary>The leaf's JSON literal; null for an object.</summary>
    public string? Json { get; }
    public SortedDictionary<string, TreeValue>? Children { get; }

    TreeValue(int rank, object sortable, string? json)
    {
        Rank = rank; Sortable = sortable; Json = json;
    }

    TreeValue(SortedDictionary<string, TreeValue> children)
    {
        Rank = NodeOrder.Object; Sortable = 0L; Children = children;
    }

    public static TreeValue Leaf(int rank, object sortable, string json) => new(rank, sortable, json);
    public static TreeValue Object(SortedDictionary<string, TreeValue> children) => new(children);

    /// <summary>
    /// The value of a JSON element, or null when it holds nothing to store. Throws
    /// <see cref="FormatException"/> with the service's wording for a bad key, a number that is not
    /// finite, or nesting deeper than the path allows.
    /// </summary>
    public static TreeValue? From(JsonElement e, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("Invalid data; the data is nested more than 32 levels deep.");
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.False:
                return new TreeValue(NodeOrder.False, 0L, "false");
            case JsonValueKind.True:
                return new TreeValue(NodeOrder.True, 0L, "true");
            case JsonValueKind.Number:
                if (!e.TryGetDouble(out double d) || !double.IsFinite(d))
                    throw new FormatException("Invalid data; couldn't parse JSON object, array, or value.");
                return new TreeValue(NodeOrder.Number, d, NumberLiteral(e, d));
            case JsonValueKind.String:
                string s = e.GetString()!;
                return new TreeValue(NodeOrder.Text, s, JsonUtils.StringLiteral(s));
            case JsonValueKind.Array:
            {
                var children = new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var v = From(item, depth + 1);
                    if (v != null) children[i.ToString(CultureInfo.InvariantCulture)] = v;
                    i++;
                }
                return children.Count == 0 ? null : new TreeValue(children);
            }
            case JsonValueKind.Object:
            {
                var children = new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer);
                foreach (var p in e.EnumerateObject())
                {
                    string? problem = DatabaseKey.Problem(p.Name);
                    if (problem != null)
                        throw new FormatException("Invalid data; couldn't parse key \"" + Printable(p.Name) + "\": " + problem + ".");
                    var v = From(p.Value, depth + 1);
                    if (v != null) children[p.Name] = v;
                    else children.Remove(p.Name);
                }
                return children.Count == 0 ? null : new TreeValue(children);
            }
            default:
                throw new FormatException("Invalid data; couldn't parse JSON object, array, or value.");
        }
    }

    // Whole numbers are written without a fraction, as the service does; others keep their text.
    static string NumberLiteral(JsonElement e, double d)
    {
        if (e.TryGetInt64(out long l)) return l.ToString(CultureInfo.InvariantCulture);
        if (d == Math.Floor(d) && Math.Abs(d) < 9e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    static string Printable(string s) => Tilvora.Platform.IO.WebRequest.Printable(s, 60);

    /// <summary>The compact JSON text; objects keyed 0..n that are mostly filled read back as arrays.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        if (Children == null) { w.WriteRawValue(Json!, skipInputValidation: true); return; }
        if (AsArrayLength(Children.Keys) is int length)
        {
            w.WriteStartArray();
            for (int i = 0; i < length; i++)
            {
                if (Children.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var v)) v.WriteTo(w);
                else w.WriteNullValue();
            }
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        foreach (var (k, v) in Children)
        {
            w.WritePropertyName(k);
            v.WriteTo(w);
        }
        w.WriteEndObject();
    }

    /// <summary>The service's array rule: every key an index, and more than half of 0..max present.</summary>
    static int? AsArrayLength(IEnumerable<string> keys)
    {
        int count = 0, max = -1;
        foreach (var k in keys)
        {
            if (!NodeOrder.IsIndex(k, out int i)) return null;
            count++;
            if (i > max) max = i;
        }
        return count > 0 && count * 2 > max + 1 ? max + 1 : null;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JsonUtils.Compact.Encoder, SkipValidation = true }))
            WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
