using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tilvora.Database;

/// <summary>
/// The game's own realtime database: a JSON tree in one SQLite file, answering the REST interface's
/// reads, writes and ordered queries with the service's statuses and bodies. Every node of the tree
/// is one row carrying its sort keys, so ordered queries and lookups are index walks however large
/// a node grows. Each write is one transaction, durable before it answers; WAL lets another copy of
/// the game read and write the same file at the same time.
/// </summary>
public sealed partial class EmbeddedDatabase : IDisposable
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
