/*
 * Turns PUT, PATCH and DELETE requests into changes of the node table, where each node of the JSON
 * tree is a row. Put and Patch first parse and check the whole request, answering 400 before a
 * transaction opens, so a refused request changes nothing. All three then go through Write, which
 * clears the old subtree and inserts the new one row by row with InsertTree and InsertRow. The
 * caller of Write owns the transaction and commits it.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VantorGame;

namespace Tilvora.Database;

public sealed partial class EmbeddedDatabase
{
    // ---- writes ----

    static TreeValue? ParseBody(byte[]? body, out string? problem, out bool isObject)
    {
        problem = null;
        isObject = false;
        try
        {
            // The reader allows two levels more than the tree, so data slightly too deep reaches
            // TreeValue.From and gets its nesting message instead of the general parse error. An
            // empty body is a JsonException.
            using var doc = JsonDocument.Parse(body ?? [], new JsonDocumentOptions { MaxDepth = TreeValue.MaxDepth + 2 });
            isObject = doc.RootElement.ValueKind == JsonValueKind.Object;
            return TreeValue.From(doc.RootElement, 0);
        }
        catch (JsonException)
        {
            problem = "Invalid data; couldn't parse JSON object, array, or value.";
        }
        catch (FormatException e)
        {
            problem = e.Message;
        }
        return null;
    }

    DatabaseAnswer Put(List<string> segments, byte[]? body)
    {
        var value = ParseBody(body, out string? problem, out bool isObject);
        if (problem != null) return DatabaseAnswer.Fail(400, problem);
        // The root has no row of its own, and Write needs named children to store there. A null
        // value passes and empties the database.
        if (segments.Count == 0 && value != null && !isObject) return DatabaseAnswer.Fail(400, "Invalid data; the root must be an object");
        if (Deeper(segments.Count, value)) return DatabaseAnswer.Fail(400, "Invalid data; the data is nested more than 32 levels deep.");
        using var tx = connection.BeginTransaction();
        Write(segments, value, tx);
        tx.Commit();
        return DatabaseAnswer.Ok(value?.ToJson() ?? "null");
    }

    DatabaseAnswer Patch(List<string> segments, byte[]? body)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body ?? [], new JsonDocumentOptions { MaxDepth = TreeValue.MaxDepth + 2 }); }
        catch (JsonException) { return DatabaseAnswer.Fail(400, "Invalid data; couldn't parse JSON object."); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return DatabaseAnswer.Fail(400, "Invalid data; couldn't parse JSON object.");
            var updates = new List<(List<string> Path, TreeValue? Value)>();
            var echo = new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var sub = member.Name.Split('/', StringSplitOptions.RemoveEmptyEntries);
                // A member name may be a path: "a/b" updates only b below a and leaves the other
                // children of a alone.
                if (sub.Length == 0) return DatabaseAnswer.Fail(400, "Invalid data; an update path cannot be empty.");
                foreach (var s in sub)
                {
                    string? p = DatabaseKey.Problem(s);
                    if (p != null) return DatabaseAnswer.Fail(400, "Invalid data; couldn't parse key \"" + Tilvora.Platform.IO.WebRequest.Printable(member.Name, 60) + "\": " + p + ".");
                }
                TreeValue? value;
                try { value = TreeValue.From(member.Value, sub.Length); }
                catch (FormatException e) { return DatabaseAnswer.Fail(400, e.Message); }
                var full = new List<string>(segments);
                full.AddRange(sub);
                if (Deeper(full.Count, value)) return DatabaseAnswer.Fail(400, "Invalid data; the data is nested more than 32 levels deep.");
                // Paths that are equal or nested, such as "a" and "a/b", are refused because the
                // result would depend on the order of the writes.
                foreach (var (other, _) in updates)
                    if (IsPrefix(other, full) || IsPrefix(full, other))
                        return DatabaseAnswer.Fail(400, "Invalid data; update paths overlap: " + string.Join('/', other) + " and " + string.Join('/', full));
                updates.Add((full, value));
                // The echo keeps member names as sent and leaves out removals: {"a/b":1,"c":null}
                // answers {"a/b":1}.
                if (value != null) echo[member.Name] = value;
            }
            using var tx = connection.BeginTransaction();
            foreach (var (path, value) in updates) Write(path, value, tx);
            tx.Commit();
            return DatabaseAnswer.Ok(echo.Count == 0 ? "null" : TreeValue.Object(echo).ToJson());
        }
    }

    /// <summary>
    /// True for equal paths too. Whole segments are compared, so "a" is a prefix of "a/b" but not
    /// of "ab".
    /// </summary>
    static bool IsPrefix(List<string> a, List<string> b)
    {
        if (a.Count > b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>
    /// Counts the path and the value together: 30 segments plus a value of depth 3 make 33 and are
    /// refused, though each alone would fit.
    /// </summary>
    static bool Deeper(int pathDepth, TreeValue? v) => v != null && pathDepth + Depth(v) > TreeValue.MaxDepth;

    /// <summary>
    /// A leaf counts 0 and {"a":1} counts 1. Max throws on an empty object, which TreeValue.From
    /// never returns.
    /// </summary>
    static int Depth(TreeValue v) => v.Children == null ? 0 : 1 + v.Children.Values.Max(Depth);

    DatabaseAnswer Delete(List<string> segments)
    {
        using var tx = connection.BeginTransaction();
        Write(segments, null, tx);
        tx.Commit();
        return DatabaseAnswer.Ok("null");
    }

    /// <summary>Replaces the node at the path (null removes it) and keeps the tree free of empty objects.</summary>
    void Write(List<string> segments, TreeValue? value, SqliteTransaction tx)
    {
        string path = string.Join('/', segments);
        if (path.Length == 0) Execute("DELETE FROM node;", tx);
        else Execute("DELETE FROM node WHERE path = $p OR (path >= $lo AND path < $hi);", tx, ("$p", path), ("$lo", path + "/"), ("$hi", path + "0"));

        if (value == null)
        {
            // Walks from the parent up and deletes each ancestor without children. It can stop at
            // the first one that has some, since that node is itself a child of everything above
            // it.
            for (int n = segments.Count - 1; n >= 1; n--)
            {
                string ancestor = string.Join('/', segments.Take(n));
                if (HasChildren(ancestor, tx)) break;
                Execute("DELETE FROM node WHERE path = $p;", tx, ("$p", ancestor));
            }
            return;
        }

        // A conflict arises when an ancestor already has a row. Only rank, v and json are updated,
        // as the other columns all derive from the path and cannot differ.
        using var insert = Command("""
            INSERT INTO node(path, parent, name, kc, ki, gparent, pname, pkc, pki, rank, v, json)
            VALUES($path, $parent, $name, $kc, $ki, $gparent, $pname, $pkc, $pki, $rank, $v, $json)
            ON CONFLICT(path) DO UPDATE SET rank = excluded.rank, v = excluded.v, json = excluded.json;
            """, tx);
        // Parameters are added once without values and the statement is prepared once; InsertRow
        // then fills them for each row.
        foreach (var name in new[] { "$path", "$parent", "$name", "$kc", "$ki", "$gparent", "$pname", "$pkc", "$pki", "$rank", "$v", "$json" })
            insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        insert.Prepare();

        // Ancestors become objects (a leaf in the way is replaced, as the service does).
        for (int n = 1; n < segments.Count; n++)
            InsertRow(insert, segments.Take(n).ToList(), TreeValue.Object(new SortedDictionary<string, TreeValue>()));
        if (segments.Count == 0)
            foreach (var (k, v) in value.Children!) InsertTree(insert, [k], v);
        else
            InsertTree(insert, segments, value);
    }

    /// <summary>
    /// The segments list is shared by the whole recursion: each child's key is added before its
    /// subtree and removed after it, so the list ends as it began.
    /// </summary>
    static void InsertTree(SqliteCommand insert, List<string> segments, TreeValue value)
    {
        InsertRow(insert, segments, value);
        if (value.Children == null) return;
        foreach (var (k, v) in value.Children)
        {
            segments.Add(k);
            InsertTree(insert, segments, v);
            segments.RemoveAt(segments.Count - 1);
        }
    }

    /// <summary>
    /// For "scores/p1/best" the parent is "scores/p1", gparent "scores" and pname "p1". Keeping the
    /// parent's name and sort key here lets node_by_child rank the children of "scores" by their
    /// "best" without a join.
    /// </summary>
    static void InsertRow(SqliteCommand insert, List<string> segments, TreeValue value)
    {
        int n = segments.Count;
        string name = segments[n - 1];
        // An integer name such as "12" gives (0, 12) and any other gives (1, 0), so integers sort
        // first and by number.
        var (kc, ki) = NodeOrder.Key(name);
        var p = insert.Parameters;
        p["$path"].Value = string.Join('/', segments);
        p["$parent"].Value = n == 1 ? "" : string.Join('/', segments.Take(n - 1));
        p["$name"].Value = name;
        p["$kc"].Value = kc;
        p["$ki"].Value = ki;
        if (n >= 2)
        {
            var (pkc, pki) = NodeOrder.Key(segments[n - 2]);
            p["$gparent"].Value = n == 2 ? "" : string.Join('/', segments.Take(n - 2));
            p["$pname"].Value = segments[n - 2];
            p["$pkc"].Value = pkc;
            p["$pki"].Value = pki;
        }
        else
        {
            // A top-level node has no grandparent. The nulls must be set explicitly, because the
            // shared command still holds the previous row's values.
            p["$gparent"].Value = DBNull.Value;
            p["$pname"].Value = DBNull.Value;
            p["$pkc"].Value = DBNull.Value;
            p["$pki"].Value = DBNull.Value;
        }
        p["$rank"].Value = value.Rank;
        p["$v"].Value = value.Sortable;
        // An object has no literal of its own; its content lives in its children's rows.
        p["$json"].Value = (object?)value.Json ?? DBNull.Value;
        insert.ExecuteNonQuery();
    }
}
