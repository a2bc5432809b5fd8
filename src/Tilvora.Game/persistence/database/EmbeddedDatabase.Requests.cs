/*
 * Answers HTTP-style requests against a tree of JSON values kept in a SQLite node table, one row
 * per node, keyed by its slash-joined path. Handle decodes the address and query, HandleAt checks
 * the keys and dispatches under the shared lock, and Shaped applies the print form to the finished
 * answer. A read without an ordering returns a whole subtree or just its keys. An ordered read
 * works in two steps: one of the By methods selects child names in SQL through Names, then Get
 * loads each named child with ReadSubtree. All steps of a read share one transaction.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VantorGame;

namespace Tilvora.Database;

public sealed partial class EmbeddedDatabase
{
    /// <summary>
    /// Answers one request. <paramref name="rawPath"/> is the address's path as sent (percent-encoded,
    /// ending in ".json"), <paramref name="rawQuery"/> its query part with or without the "?".
    /// Never throws: storage failures are answered 500.
    /// </summary>
    public DatabaseAnswer Handle(string method, string rawPath, string rawQuery, byte[]? body)
    {
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal))
            return DatabaseAnswer.Fail(404, "Not found: addresses of this interface end in .json");
        var segments = new List<string>();
        // The path is split before it is decoded, so a slash escaped as %2F stays inside its
        // segment and does not open a new level. Empty parts are dropped: "/a//b.json" gives the
        // segments a and b, and "/.json" gives none, which is the root.
        foreach (var raw in rawPath[..^".json".Length].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string segment;
            try { segment = Uri.UnescapeDataString(raw); }
            catch (UriFormatException) { return DatabaseAnswer.Fail(400, "Invalid path: bad escape"); }
            segments.Add(segment);
        }
        // A write reads only the answer's form from its query; a read all of it.
        var parameters = ParseQuery(rawQuery);
        DatabaseQuery? query;
        string? queryProblem;
        // A write keeps only its print parameters, so a bad orderBy or limit on a PUT is ignored
        // where a GET would be answered 400. The catch covers texts whose JSON escapes hold half a
        // surrogate pair, which parse as JSON but throw when read as a string.
        try { query = DatabaseQuery.Parse(method == "GET" ? parameters : parameters.Where(p => p.Item1 == "print").ToList(), out queryProblem); }
        catch (InvalidOperationException) { return DatabaseAnswer.Fail(400, "Invalid query; a text is not valid Unicode."); }
        if (query == null) return DatabaseAnswer.Fail(400, queryProblem!);
        return Shaped(query, HandleAt(method, segments, query, body));
    }

    // The service's print parameter: "silent" answers a success with 204 and no body, "pretty" indents.
    static DatabaseAnswer Shaped(DatabaseQuery query, DatabaseAnswer answer)
    {
        // Errors pass through untouched, so a silent or pretty request still gets its status and
        // reason in compact form.
        if (answer.Status != 200 || query.Print == null) return answer;
        if (query.Print == "silent") return new DatabaseAnswer(204, "");
        using var doc = JsonDocument.Parse(answer.Body);
        return DatabaseAnswer.Ok(JsonSerializer.Serialize(doc.RootElement, JsonUtils.Info<JsonElement>(Pretty)));
    }

    /// <summary>
    /// Copying Compact keeps its metadata resolver, which Info needs to find JsonElement, and its
    /// readable escaping. The fixed newline makes the indented text the same on every platform.
    /// </summary>
    static readonly JsonSerializerOptions Pretty = new(JsonUtils.Compact) { WriteIndented = true, NewLine = "\n" };

    DatabaseAnswer HandleAt(string method, List<string> segments, DatabaseQuery query, byte[]? body)
    {
        // Matched before the segments are checked as data keys, so this one address goes to the
        // rules document and not to a node.
        if (segments.Count == 2 && segments[0] == ".settings" && segments[1] == "rules") return HandleRules(method, body);
        foreach (var s in segments)
        {
            string? problem = DatabaseKey.Problem(s);
            if (problem != null) return DatabaseAnswer.Fail(400, "Invalid path: " + problem);
        }
        if (segments.Count > TreeValue.MaxDepth) return DatabaseAnswer.Fail(400, "Invalid path: more than 32 levels deep");
        if (body != null && body.Length > MaxBodyBytes) return DatabaseAnswer.Fail(413, "Payload too large");
        try
        {
            // Requests share one connection, so the lock is held for the whole operation,
            // including the transaction that a read opens.
            lock (gate)
            {
                return method switch
                {
                    "GET" => Get(segments, query),
                    "PUT" => Put(segments, body),
                    "PATCH" => Patch(segments, body),
                    "DELETE" => Delete(segments),
                    _ => DatabaseAnswer.Fail(405, "Method not allowed"),
                };
            }
        }
        catch (SqliteException e)
        {
            return DatabaseAnswer.Fail(500, "Database error: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
            // ObjectDisposedException derives from InvalidOperationException; without this earlier
            // clause a closed database would be answered 400, as if the caller's data were bad.
            return DatabaseAnswer.Fail(503, "The embedded database is closed");
        }
        catch (InvalidOperationException)
        {
            // The JSON reader's answer to a text escaping half a surrogate pair.
            return DatabaseAnswer.Fail(400, "Invalid data; a text is not valid Unicode.");
        }
    }

    /// <summary>
    /// Splits before decoding, so an escaped &amp; or = stays part of its value, and only the first
    /// = separates name from value. For example, ?orderBy=%22Score%22&amp;limitToLast=10 gives
    /// orderBy with the quoted text "Score" and limitToLast with 10. A name without = gets an empty
    /// value, and a plus sign stays a plus.
    /// </summary>
    static List<(string, string)> ParseQuery(string rawQuery)
    {
        var list = new List<(string, string)>();
        foreach (var pair in rawQuery.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq], value = eq < 0 ? "" : pair[(eq + 1)..];
            try { list.Add((Uri.UnescapeDataString(name), Uri.UnescapeDataString(value))); }
            catch (UriFormatException) { list.Add((name, value)); }
        }
        return list;
    }

    // ---- reads ----

    DatabaseAnswer Get(List<string> segments, DatabaseQuery query)
    {
        string path = string.Join('/', segments);
        // One transaction covers the rules check, the name query and the subtree reads, so they
        // all see the same state of the data.
        using var tx = connection.BeginTransaction(deferred: true);
        if (query.Shallow) return DatabaseAnswer.Ok(ReadShallow(path, tx)?.ToJson() ?? "null");
        if (query.OrderBy == null) return DatabaseAnswer.Ok(ReadSubtree(path, tx)?.ToJson() ?? "null");

        // Keys and priorities are always indexed; values and children only by a rule.
        string indexed = query.OrderBy switch { DatabaseQuery.ByKey or DatabaseQuery.ByPriority => "", DatabaseQuery.ByValue => ".value", var k => k };
        // Ordering by key or priority leaves the text empty and skips this check. Ordering a/b by
        // Score needs Score listed in the .indexOn that the rules hold for a/b.
        if (indexed.Length > 0 && !Rules(tx).IsIndexed(segments, indexed))
            return DatabaseAnswer.Fail(400, "Index not defined, add \".indexOn\": \"" + indexed + "\", for path \"/" + path + "\", to the rules");

        var here = path.Length == 0 ? null : NodeRow(path, tx);
        if (path.Length > 0 && here == null) return DatabaseAnswer.Ok("null");
        // A leaf has no children to order, so it is answered as it stands and the bounds and limit
        // have no effect.
        if (here is { Rank: not NodeOrder.Object }) return DatabaseAnswer.Ok(here.Value.Json ?? "null");

        var names = query.OrderBy switch
        {
            DatabaseQuery.ByKey => ByKey(path, query, tx),
            DatabaseQuery.ByValue => ByValue(path, query, tx),
            DatabaseQuery.ByPriority => ByPriority(path, query, tx),
            var child when child.Contains('/') => ByNestedChild(path, child, query, tx),
            var child => ByChild(path, child, query, tx),
        };
        // An empty root answers null, as a missing node does, while a node that has children of
        // which none match answers {} below.
        if (path.Length == 0 && names.Count == 0 && !HasChildren("", tx)) return DatabaseAnswer.Ok("null");
        // The ordering only decides which children are returned. They are collected here by key,
        // so a caller that needs the ranking must sort them again.
        var result = new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer);
        foreach (var name in names)
        {
            var v = ReadSubtree(path.Length == 0 ? name : path + "/" + name, tx);
            if (v != null) result[name] = v;
        }
        if (result.Count == 0) return DatabaseAnswer.Ok("{}");
        return DatabaseAnswer.Ok(TreeValue.Object(result).ToJson());
    }

    record struct Row(int Rank, string? Json);

    Row? NodeRow(string path, SqliteTransaction tx)
    {
        using var c = Command("SELECT rank, json FROM node WHERE path = $p;", tx, ("$p", path));
        using var r = c.ExecuteReader();
        if (!r.Read()) return null;
        return new Row(r.GetInt32(0), r.IsDBNull(1) ? null : r.GetString(1));
    }

    bool HasChildren(string path, SqliteTransaction tx) =>
        Scalar("SELECT EXISTS(SELECT 1 FROM node WHERE parent = $p);", tx, ("$p", path)) is long n && n != 0;

    /// <summary>The value at a path with all below it, or null when nothing is stored there.</summary>
    TreeValue? ReadSubtree(string path, SqliteTransaction tx)
    {
        // The character 0 directly follows / in code order, so the range from path/ up to path0
        // holds exactly the descendants. For a/b it takes a/b/c and leaves out a/bc. The node's
        // own row is matched by equality.
        using var c = path.Length == 0
            ? Command("SELECT path, rank, v, json FROM node;", tx)
            : Command("SELECT path, rank, v, json FROM node WHERE path = $p OR (path >= $lo AND path < $hi);", tx,
                ("$p", path), ("$lo", path + "/"), ("$hi", path + "0"));
        // All rows become nodes first and are linked afterwards, so the query needs no ordering
        // and a child may be read before its parent.
        var nodes = new Dictionary<string, TreeValue>(StringComparer.Ordinal);
        using (var r = c.ExecuteReader())
        {
            while (r.Read())
            {
                int rank = r.GetInt32(1);
                nodes[r.GetString(0)] = rank == NodeOrder.Object
                    ? TreeValue.Object(new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer))
                    : TreeValue.Leaf(rank, r.GetValue(2), r.IsDBNull(3) ? "null" : r.GetString(3));
            }
        }
        // The root has no row of its own to rely on, so its container is made here and paths
        // without a slash are attached to it.
        var top = path.Length == 0 ? TreeValue.Object(new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer)) : null;
        foreach (var (p, v) in nodes)
        {
            if (p == path) { top = v; continue; }
            int slash = p.LastIndexOf('/');
            var parent = slash < 0 ? (path.Length == 0 ? top : null) : nodes.GetValueOrDefault(p[..slash]);
            // A row whose parent was not read, or whose parent holds no children, is left out of
            // the result.
            parent?.Children?.Add(p[(slash + 1)..], v);
        }
        // An object left without children counts as nothing stored, so Get answers null for it.
        return top == null || top.Children is { Count: 0 } ? null : top;
    }

    List<string> ByKey(string path, DatabaseQuery q, SqliteTransaction tx)
    {
        var sql = new StringBuilder("SELECT name FROM node WHERE parent = $p");
        var args = new List<(string, object)> { ("$p", path) };
        // Text is set here because DatabaseQuery.Parse refuses bounds that are not texts when
        // ordering by key. The row comparison uses the same three columns, in the same order, as
        // the sort; the two must change together.
        if (q.StartAt is { } lo) { sql.Append(" AND (kc, ki, name) >= ($lkc, $lki, $lname)"); AddKey(args, "$l", lo.Text!); }
        if (q.EndAt is { } hi) { sql.Append(" AND (kc, ki, name) <= ($ukc, $uki, $uname)"); AddKey(args, "$u", hi.Text!); }
        return Names(sql, "kc, ki, name", q, args, tx, q.LimitToLast ?? q.LimitToFirst);

        static void AddKey(List<(string, object)> args, string prefix, string key)
        {
            var (kc, ki) = NodeOrder.Key(key);
            args.Add((prefix + "kc", kc));
            args.Add((prefix + "ki", ki));
            args.Add((prefix + "name", key));
        }
    }

    // Nothing here carries a priority (the service's ".priority" is no key this database takes), so
    // every child has the lowest one: a range that leaves out null holds nothing, and ties go by key.
    List<string> ByPriority(string path, DatabaseQuery q, SqliteTransaction tx)
    {
        // An endAt needs no check: null is the lowest rank, so any upper bound still includes
        // every child.
        if (q.StartAt is { Rank: > NodeOrder.Missing }) return [];
        var sql = new StringBuilder("SELECT name FROM node WHERE parent = $p");
        return Names(sql, "kc, ki, name", q, [("$p", path)], tx, q.LimitToLast ?? q.LimitToFirst);
    }

    /// <summary>The value at a path with each child cut to true, or null when nothing is stored there.</summary>
    TreeValue? ReadShallow(string path, SqliteTransaction tx)
    {
        // A leaf has no keys to list, so its own value is returned. The 0L fills the sortable
        // part, which the JSON answer does not need.
        if (path.Length > 0 && NodeRow(path, tx) is { } here && here.Rank != NodeOrder.Object)
            return TreeValue.Leaf(here.Rank, 0L, here.Json ?? "null");
        var children = new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer);
        using var c = Command("SELECT name FROM node WHERE parent = $p;", tx, ("$p", path));
        using var r = c.ExecuteReader();
        while (r.Read()) children[r.GetString(0)] = TreeValue.Leaf(NodeOrder.True, 0L, "true");
        return children.Count == 0 ? null : TreeValue.Object(children);
    }

    // A child path below the children is looked up child by child (no index keeps it in order);
    // children without it sort first, as missing values do.
    List<string> ByNestedChild(string path, string child, DatabaseQuery q, SqliteTransaction tx)
    {
        // With path t and child a/b, the row t/x is joined to t/x/a/b. The left join keeps
        // children that lack it, with k.rank null, which SQLite sorts before other values.
        var sql = new StringBuilder("SELECT c.name FROM node AS c LEFT JOIN node AS k ON k.path = c.path || '/' || $k WHERE c.parent = $p");
        var args = new List<(string, object)> { ("$p", path), ("$k", child) };
        bool withMissing = q.StartAt is null or { Rank: NodeOrder.Missing };
        bool withPresent = q.EndAt is not { Rank: NodeOrder.Missing };
        var present = new StringBuilder();
        AddValueBounds(present, args, q, "k.");
        // A 0 stands for false and switches off one half. With equalTo null only children lacking
        // the path match; with startAt 5 only those having it do, within the bounds.
        sql.Append(" AND (").Append(withMissing ? "k.rank IS NULL" : "0")
            .Append(" OR (").Append(withPresent ? "k.rank IS NOT NULL" : "0").Append(present).Append("))");
        return Names(sql, "k.rank, k.v, c.kc, c.ki, c.name", q, args, tx, q.LimitToLast ?? q.LimitToFirst);
    }

    List<string> ByValue(string path, DatabaseQuery q, SqliteTransaction tx)
    {
        // No stored child sorts as low as null, so a range ending there is empty. AddValueBounds
        // adds no condition for such an end, so without this return all children would match.
        if (q.EndAt is { Rank: NodeOrder.Missing }) return [];
        var sql = new StringBuilder("SELECT name FROM node WHERE parent = $p");
        var args = new List<(string, object)> { ("$p", path) };
        AddValueBounds(sql, args, q);
        return Names(sql, "rank, v, kc, ki, name", q, args, tx, q.LimitToLast ?? q.LimitToFirst);
    }

    List<string> ByChild(string path, string child, DatabaseQuery q, SqliteTransaction tx)
    {
        int? limit = q.LimitToLast ?? q.LimitToFirst;
        bool lastFirst = q.LimitToLast != null;
        bool withMissing = q.StartAt is null or { Rank: NodeOrder.Missing };
        bool withPresent = q.EndAt is not { Rank: NodeOrder.Missing };

        // Finds the grandchild rows and returns their parents' names: for path t and child Score,
        // the row t/x/Score has gparent t and yields x.
        List<string> Present(int? n)
        {
            var sql = new StringBuilder("SELECT pname FROM node WHERE gparent = $p AND name = $k");
            var args = new List<(string, object)> { ("$p", path), ("$k", child) };
            AddValueBounds(sql, args, q);
            return Names(sql, "rank, v, pkc, pki, pname", q, args, tx, n);
        }

        List<string> Missing(int? n)
        {
            var sql = new StringBuilder("SELECT name FROM node AS c WHERE parent = $p AND NOT EXISTS "
                + "(SELECT 1 FROM node AS k WHERE k.path = c.path || '/' || $k)");
            var args = new List<(string, object)> { ("$p", path), ("$k", child) };
            return Names(sql, "kc, ki, name", q, args, tx, n);
        }

        // Missing children sort before every present one: a query from the start takes them first,
        // one from the end only when the present ones do not fill it.
        var names = new List<string>();
        if (lastFirst)
        {
            if (withPresent) names.AddRange(Present(limit));
            // With limitToLast 5 and three present children, two missing ones are taken to fill
            // up. Without a limit the subtraction gives null, which Names reads as no limit.
            if (withMissing && (limit == null || names.Count < limit)) names.AddRange(Missing(limit - names.Count));
        }
        else
        {
            if (withMissing) names.AddRange(Missing(limit));
            if (withPresent && (limit == null || names.Count < limit)) names.AddRange(Present(limit - names.Count));
        }
        return names;
    }

    /// <summary>
    /// Appends conditions on rank and value together. Rank is compared first, so a startAt of 5
    /// also admits values of higher ranks, such as texts if they rank above numbers. A null startAt
    /// adds nothing, being the lowest; a null endAt adds nothing either, so callers must exclude
    /// present values themselves.
    /// </summary>
    static void AddValueBounds(StringBuilder sql, List<(string, object)> args, DatabaseQuery q, string table = "")
    {
        string rank = table + "rank", v = table + "v";
        // Equal bounds, as equalTo sets them, become a plain equality. The early return also keeps
        // $lr and $lv from being added twice.
        if (q.StartAt is { } lo && q.EndAt is { } hi && lo == hi && lo.Rank != NodeOrder.Missing)
        {
            sql.Append(" AND ").Append(rank).Append(" = $lr AND ").Append(v).Append(" = $lv");
            args.Add(("$lr", lo.Rank));
            args.Add(("$lv", lo.Sortable));
            return;
        }
        if (q.StartAt is { Rank: > NodeOrder.Missing } start)
        {
            sql.Append(" AND (").Append(rank).Append(", ").Append(v).Append(") >= ($lr, $lv)");
            args.Add(("$lr", start.Rank));
            args.Add(("$lv", start.Sortable));
        }
        if (q.EndAt is { Rank: > NodeOrder.Missing } end)
        {
            sql.Append(" AND (").Append(rank).Append(", ").Append(v).Append(") <= ($ur, $uv)");
            args.Add(("$ur", end.Rank));
            args.Add(("$uv", end.Sortable));
        }
    }

    List<string> Names(StringBuilder sql, string order, DatabaseQuery q, List<(string, object)> args, SqliteTransaction tx, int? limit)
    {
        string dir = q.LimitToLast != null ? " DESC" : "";
        // The direction goes on each column, because a single DESC would turn only the last one.
        // Reversed this way, LIMIT takes children from the end of the ordering.
        sql.Append(" ORDER BY ").Append(string.Join(", ", order.Split(", ").Select(c => c + dir)));
        // SQLite reads a negative LIMIT as no limit, so the count is held at zero or above.
        if (limit != null) { sql.Append(" LIMIT $n"); args.Add(("$n", Math.Max(0, limit.Value))); }
        using var c = Command(sql.ToString(), tx, args.ToArray());
        var names = new List<string>();
        using var r = c.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }
}
