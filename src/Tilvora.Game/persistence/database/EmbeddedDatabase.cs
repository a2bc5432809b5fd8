using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using VantorGame;

namespace Tilvora.Database;

/// <summary>
/// The game's own realtime database: a JSON tree in one SQLite file, answering the REST interface's
/// reads, writes and ordered queries with the service's statuses and bodies. Every node of the tree
/// is one row carrying its sort keys, so ordered queries and lookups are index walks however large
/// a node grows. Each write is one transaction, durable before it answers; WAL lets another copy of
/// the game read and write the same file at the same time.
/// </summary>
public sealed class EmbeddedDatabase : IDisposable
{
    public const int MaxBodyBytes = 16 * 1024 * 1024;
    const string RulesPath = ".settings/rules";

    readonly Lock gate = new();
    readonly SqliteConnection connection;

    public string File { get; }

    /// <summary>
    /// Opens (or creates) the database file. A new database is empty and has rules that index
    /// <paramref name="leaderTable"/> on the children of <see cref="DatabaseRules.LeaderIndex"/>; in
    /// rules found without them they are added. Throws <see cref="SqliteException"/>
    /// when the file cannot be opened as a database; with the error code <see cref="Damaged"/>
    /// when it is a database of another shape or, with <paramref name="checkIntegrity"/>, when a
    /// check of every page finds damage: such a file would fail every request start after start.
    /// </summary>
    public EmbeddedDatabase(string file, string leaderTable, bool checkIntegrity = true)
    {
        File = file;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            connection.Open();
            Execute("PRAGMA busy_timeout = 10000;");
            Execute("PRAGMA journal_mode = WAL;");
            // WAL at NORMAL may lose the last commits on power loss; an answered write must stay.
            Execute("PRAGMA synchronous = FULL;");
            string? problem = SchemaProblem() ?? (checkIntegrity ? IntegrityProblem() : null);
            if (problem != null) throw new SqliteException(problem, Damaged);
            using var tx = connection.BeginTransaction();
            Execute("""
                CREATE TABLE IF NOT EXISTS node(
                    path TEXT PRIMARY KEY NOT NULL,
                    parent TEXT NOT NULL,
                    name TEXT NOT NULL,
                    kc INTEGER NOT NULL,
                    ki INTEGER NOT NULL,
                    gparent TEXT,
                    pname TEXT,
                    pkc INTEGER,
                    pki INTEGER,
                    rank INTEGER NOT NULL,
                    v BLOB,
                    json TEXT
                ) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS node_by_key ON node(parent, kc, ki, name);
                CREATE INDEX IF NOT EXISTS node_by_value ON node(parent, rank, v, kc, ki, name);
                CREATE INDEX IF NOT EXISTS node_by_child ON node(gparent, name, rank, v, pkc, pki, pname);
                CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);
                """, tx);
            IndexLeaderTable(leaderTable, tx);
            tx.Commit();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The game's queries need their index whatever the table is called, and whoever wrote the
    // rules: an unindexed ranking is answered 400 and the game would live on stale copies.
    void IndexLeaderTable(string leaderTable, SqliteTransaction tx)
    {
        string? text = Scalar("SELECT value FROM meta WHERE key = 'rules';", tx) as string;
        string? rules = text == null ? DatabaseRules.DefaultText(leaderTable) : DatabaseRules.WithLeaderIndex(text, leaderTable);
        if (rules == null) return;
        if (text != null && DatabaseRules.Parse(text, out string? problem) == null)
        {
            // Only an older build or a hand edit stores such a text; kept beside, as nothing reads it.
            Execute("INSERT INTO meta(key, value) VALUES('rules.unreadable', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", tx, ("$v", text));
            Debug.LogWarning("Database rules are unreadable (" + problem + "); kept as \"rules.unreadable\" and replaced by the default rules");
        }
        else if (text != null)
            Debug.LogWarning("Database rules had no index for " + leaderTable + "; added \".indexOn\": "
                + string.Join(", ", DatabaseRules.LeaderIndex));
        Execute("INSERT INTO meta(key, value) VALUES('rules', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", tx, ("$v", rules));
    }

    /// <summary>SQLite's own code for a damaged file, given to a file of the wrong shape as well.</summary>
    public const int Damaged = 11;

    static readonly (string Name, string[] Columns, string Key)[] Tables =
    [
        ("node", ["path", "parent", "name", "kc", "ki", "gparent", "pname", "pkc", "pki", "rank", "v", "json"], "path"),
        ("meta", ["key", "value"], "key"),
    ];

    static readonly (string Name, string Table, string[] Columns)[] Indexes =
    [
        ("node_by_key", "node", ["parent", "kc", "ki", "name"]),
        ("node_by_value", "node", ["parent", "rank", "v", "kc", "ki", "name"]),
        ("node_by_child", "node", ["gparent", "name", "rank", "v", "pkc", "pki", "pname"]),
    ];

    // A new file holds nothing; any other must hold the tables this class writes, with their
    // columns and keys. A missing index is only made anew; one on other columns is not this game's.
    string? SchemaProblem()
    {
        var objects = new Dictionary<string, (string Type, string Table)>(StringComparer.OrdinalIgnoreCase);
        using (var c = Command("SELECT name, type, tbl_name FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\';", null))
        using (var r = c.ExecuteReader())
            while (r.Read()) objects[r.GetString(0)] = (r.GetString(1), r.GetString(2));
        if (objects.Count == 0) return null;
        foreach (var (name, columns, key) in Tables)
        {
            if (!objects.TryGetValue(name, out var o) || o.Type != "table") return "Not this game's database: no table " + name;
            var found = new List<string>();
            string? foundKey = null;
            using var c = Command("SELECT name, pk FROM pragma_table_info($t) ORDER BY cid;", null, ("$t", name));
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                found.Add(r.GetString(0));
                if (r.GetInt64(1) == 1) foundKey = r.GetString(0);
            }
            if (!found.SequenceEqual(columns) || foundKey != key)
                return "Not this game's database: table " + name + "(" + string.Join(", ", found) + ")";
        }
        foreach (var (name, table, columns) in Indexes)
        {
            if (!objects.TryGetValue(name, out var o)) continue;
            var found = new List<string>();
            using var c = Command("SELECT name FROM pragma_index_info($i) ORDER BY seqno;", null, ("$i", name));
            using var r = c.ExecuteReader();
            while (r.Read()) found.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            if (o.Type != "index" || o.Table != table || !found.SequenceEqual(columns))
                return "Not this game's database: index " + name + " on " + o.Table + "(" + string.Join(", ", found) + ")";
        }
        return null;
    }

    // SQLite's quick check reads every page of every table and index once and checks each
    // b-tree's order and links, but not that each index matches its table row for row: linear in
    // the file and without the full check's index lookups (figures in bench/README.md).
    string? IntegrityProblem()
    {
        using var c = Command("PRAGMA quick_check(1);", null);
        string result = c.ExecuteScalar() as string ?? "no answer";
        return result == "ok" ? null : "Database is damaged: " + result;
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }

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
        try { query = DatabaseQuery.Parse(method == "GET" ? parameters : parameters.Where(p => p.Item1 == "print").ToList(), out queryProblem); }
        catch (InvalidOperationException) { return DatabaseAnswer.Fail(400, "Invalid query; a text is not valid Unicode."); }
        if (query == null) return DatabaseAnswer.Fail(400, queryProblem!);
        return Shaped(query, HandleAt(method, segments, query, body));
    }

    // The service's print parameter: "silent" answers a success with 204 and no body, "pretty" indents.
    static DatabaseAnswer Shaped(DatabaseQuery query, DatabaseAnswer answer)
    {
        if (answer.Status != 200 || query.Print == null) return answer;
        if (query.Print == "silent") return new DatabaseAnswer(204, "");
        using var doc = JsonDocument.Parse(answer.Body);
        return DatabaseAnswer.Ok(JsonSerializer.Serialize(doc.RootElement, Pretty));
    }

    static readonly JsonSerializerOptions Pretty = new(JsonUtils.Compact) { WriteIndented = true, NewLine = "\n" };

    DatabaseAnswer HandleAt(string method, List<string> segments, DatabaseQuery query, byte[]? body)
    {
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
            return DatabaseAnswer.Fail(503, "The embedded database is closed");
        }
        catch (InvalidOperationException)
        {
            // The JSON reader's answer to a text escaping half a surrogate pair.
            return DatabaseAnswer.Fail(400, "Invalid data; a text is not valid Unicode.");
        }
    }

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
        using var tx = connection.BeginTransaction(deferred: true);
        if (query.Shallow) return DatabaseAnswer.Ok(ReadShallow(path, tx)?.ToJson() ?? "null");
        if (query.OrderBy == null) return DatabaseAnswer.Ok(ReadSubtree(path, tx)?.ToJson() ?? "null");

        // Keys and priorities are always indexed; values and children only by a rule.
        string indexed = query.OrderBy switch { DatabaseQuery.ByKey or DatabaseQuery.ByPriority => "", DatabaseQuery.ByValue => ".value", var k => k };
        if (indexed.Length > 0 && !Rules(tx).IsIndexed(segments, indexed))
            return DatabaseAnswer.Fail(400, "Index not defined, add \".indexOn\": \"" + indexed + "\", for path \"/" + path + "\", to the rules");

        var here = path.Length == 0 ? null : NodeRow(path, tx);
        if (path.Length > 0 && here == null) return DatabaseAnswer.Ok("null");
        if (here is { Rank: not NodeOrder.Object }) return DatabaseAnswer.Ok(here.Value.Json ?? "null");

        var names = query.OrderBy switch
        {
            DatabaseQuery.ByKey => ByKey(path, query, tx),
            DatabaseQuery.ByValue => ByValue(path, query, tx),
            DatabaseQuery.ByPriority => ByPriority(path, query, tx),
            var child when child.Contains('/') => ByNestedChild(path, child, query, tx),
            var child => ByChild(path, child, query, tx),
        };
        if (path.Length == 0 && names.Count == 0 && !HasChildren("", tx)) return DatabaseAnswer.Ok("null");
        var result = new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer);
        foreach (var name in names)
        {
            var v = ReadSubtree(path.Length == 0 ? name : path + "/" + name, tx);
            if (v != null) result[name] = v;
        }
        if (result.Count == 0) return DatabaseAnswer.Ok("{}");
        return DatabaseAnswer.Ok(TreeValue.Object(result).ToJson());
    }

    DatabaseRules Rules(SqliteTransaction tx)
    {
        string text = Scalar("SELECT value FROM meta WHERE key = 'rules';", tx) as string ?? "";
        return DatabaseRules.Parse(text, out _) ?? DatabaseRules.Parse("{\"rules\":{}}", out _)!;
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
        using var c = path.Length == 0
            ? Command("SELECT path, rank, v, json FROM node;", tx)
            : Command("SELECT path, rank, v, json FROM node WHERE path = $p OR (path >= $lo AND path < $hi);", tx,
                ("$p", path), ("$lo", path + "/"), ("$hi", path + "0"));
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
        var top = path.Length == 0 ? TreeValue.Object(new SortedDictionary<string, TreeValue>(NodeOrder.KeyComparer)) : null;
        foreach (var (p, v) in nodes)
        {
            if (p == path) { top = v; continue; }
            int slash = p.LastIndexOf('/');
            var parent = slash < 0 ? (path.Length == 0 ? top : null) : nodes.GetValueOrDefault(p[..slash]);
            parent?.Children?.Add(p[(slash + 1)..], v);
        }
        return top == null || top.Children is { Count: 0 } ? null : top;
    }

    List<string> ByKey(string path, DatabaseQuery q, SqliteTransaction tx)
    {
        var sql = new StringBuilder("SELECT name FROM node WHERE parent = $p");
        var args = new List<(string, object)> { ("$p", path) };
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
        if (q.StartAt is { Rank: > NodeOrder.Missing }) return [];
        var sql = new StringBuilder("SELECT name FROM node WHERE parent = $p");
        return Names(sql, "kc, ki, name", q, [("$p", path)], tx, q.LimitToLast ?? q.LimitToFirst);
    }

    /// <summary>The value at a path with each child cut to true, or null when nothing is stored there.</summary>
    TreeValue? ReadShallow(string path, SqliteTransaction tx)
    {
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
        var sql = new StringBuilder("SELECT c.name FROM node AS c LEFT JOIN node AS k ON k.path = c.path || '/' || $k WHERE c.parent = $p");
        var args = new List<(string, object)> { ("$p", path), ("$k", child) };
        bool withMissing = q.StartAt is null or { Rank: NodeOrder.Missing };
        bool withPresent = q.EndAt is not { Rank: NodeOrder.Missing };
        var present = new StringBuilder();
        AddValueBounds(present, args, q, "k.");
        sql.Append(" AND (").Append(withMissing ? "k.rank IS NULL" : "0")
            .Append(" OR (").Append(withPresent ? "k.rank IS NOT NULL" : "0").Append(present).Append("))");
        return Names(sql, "k.rank, k.v, c.kc, c.ki, c.name", q, args, tx, q.LimitToLast ?? q.LimitToFirst);
    }

    List<string> ByValue(string path, DatabaseQuery q, SqliteTransaction tx)
    {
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
            if (withMissing && (limit == null || names.Count < limit)) names.AddRange(Missing(limit - names.Count));
        }
        else
        {
            if (withMissing) names.AddRange(Missing(limit));
            if (withPresent && (limit == null || names.Count < limit)) names.AddRange(Present(limit - names.Count));
        }
        return names;
    }

    static void AddValueBounds(StringBuilder sql, List<(string, object)> args, DatabaseQuery q, string table = "")
    {
        string rank = table + "rank", v = table + "v";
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
        sql.Append(" ORDER BY ").Append(string.Join(", ", order.Split(", ").Select(c => c + dir)));
        if (limit != null) { sql.Append(" LIMIT $n"); args.Add(("$n", Math.Max(0, limit.Value))); }
        using var c = Command(sql.ToString(), tx, args.ToArray());
        var names = new List<string>();
        using var r = c.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    // ---- writes ----

    static TreeValue? ParseBody(byte[]? body, out string? problem, out bool isObject)
    {
        problem = null;
        isObject = false;
        try
        {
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
                foreach (var (other, _) in updates)
                    if (IsPrefix(other, full) || IsPrefix(full, other))
                        return DatabaseAnswer.Fail(400, "Invalid data; update paths overlap: " + string.Join('/', other) + " and " + string.Join('/', full));
                updates.Add((full, value));
                if (value != null) echo[member.Name] = value;
            }
            using var tx = connection.BeginTransaction();
            foreach (var (path, value) in updates) Write(path, value, tx);
            tx.Commit();
            return DatabaseAnswer.Ok(echo.Count == 0 ? "null" : TreeValue.Object(echo).ToJson());
        }
    }

    static bool IsPrefix(List<string> a, List<string> b)
    {
        if (a.Count > b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    static bool Deeper(int pathDepth, TreeValue? v) => v != null && pathDepth + Depth(v) > TreeValue.MaxDepth;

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
            for (int n = segments.Count - 1; n >= 1; n--)
            {
                string ancestor = string.Join('/', segments.Take(n));
                if (HasChildren(ancestor, tx)) break;
                Execute("DELETE FROM node WHERE path = $p;", tx, ("$p", ancestor));
            }
            return;
        }

        using var insert = Command("""
            INSERT INTO node(path, parent, name, kc, ki, gparent, pname, pkc, pki, rank, v, json)
            VALUES($path, $parent, $name, $kc, $ki, $gparent, $pname, $pkc, $pki, $rank, $v, $json)
            ON CONFLICT(path) DO UPDATE SET rank = excluded.rank, v = excluded.v, json = excluded.json;
            """, tx);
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

    static void InsertRow(SqliteCommand insert, List<string> segments, TreeValue value)
    {
        int n = segments.Count;
        string name = segments[n - 1];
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
            p["$gparent"].Value = DBNull.Value;
            p["$pname"].Value = DBNull.Value;
            p["$pkc"].Value = DBNull.Value;
            p["$pki"].Value = DBNull.Value;
        }
        p["$rank"].Value = value.Rank;
        p["$v"].Value = value.Sortable;
        p["$json"].Value = (object?)value.Json ?? DBNull.Value;
        insert.ExecuteNonQuery();
    }

    // ---- rules ----

    DatabaseAnswer HandleRules(string method, byte[]? body)
    {
        try
        {
            lock (gate)
            {
                switch (method)
                {
                    case "GET":
                        using (var tx = connection.BeginTransaction(deferred: true))
                            return DatabaseAnswer.Ok(Scalar("SELECT value FROM meta WHERE key = 'rules';", tx) as string ?? "{\"rules\":{}}");
                    case "PUT":
                        string text = Encoding.UTF8.GetString(body ?? []);
                        if (DatabaseRules.Parse(text, out string? problem) == null) return DatabaseAnswer.Fail(400, problem!);
                        using (var tx = connection.BeginTransaction())
                        {
                            Execute("INSERT INTO meta(key, value) VALUES('rules', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", tx, ("$v", text));
                            tx.Commit();
                        }
                        return DatabaseAnswer.Ok("{\"status\":\"ok\"}");
                    default:
                        return DatabaseAnswer.Fail(405, "Method not allowed");
                }
            }
        }
        catch (SqliteException e)
        {
            return DatabaseAnswer.Fail(500, "Database error: " + e.Message);
        }
    }

    // ---- commands ----

    SqliteCommand Command(string sql, SqliteTransaction? tx, params (string Name, object Value)[] args)
    {
        var c = connection.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        foreach (var (name, value) in args) c.Parameters.AddWithValue(name, value);
        return c;
    }

    void Execute(string sql, SqliteTransaction? tx = null, params (string, object)[] args)
    {
        using var c = Command(sql, tx, args);
        c.ExecuteNonQuery();
    }

    object? Scalar(string sql, SqliteTransaction tx, params (string, object)[] args)
    {
        using var c = Command(sql, tx, args);
        return c.ExecuteScalar();
    }

    /// <summary>The number of stored nodes, for tools and tests.</summary>
    public long NodeCount
    {
        get
        {
            lock (gate)
            {
                using var c = connection.CreateCommand();
                c.CommandText = "SELECT COUNT(*) FROM node;";
                return (long)c.ExecuteScalar()!;
            }
        }
    }

    internal static string Invariant(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
