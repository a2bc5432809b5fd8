/*
 * Stores the database's rules as one JSON text in the meta table under the key 'rules', and
 * serves, replaces and repairs it. HandleRules answers GET and PUT under the gate in transactions
 * of its own, while IndexLeaderTable and Rules work inside a transaction their caller passes in.
 * The constructor calls IndexLeaderTable once the tables exist, and commits afterwards.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tilvora.Database;

public sealed partial class EmbeddedDatabase
{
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
                        // Deferred, so reading takes no write lock; the transaction ends without a
                        // commit because nothing was changed.
                        using (var tx = connection.BeginTransaction(deferred: true))
                            return DatabaseAnswer.Ok(Scalar("SELECT value FROM meta WHERE key = 'rules';", tx) as string ?? "{\"rules\":{}}");
                    case "PUT":
                        string text = Encoding.UTF8.GetString(body ?? []);
                        // Parsing comes before the transaction, so a refused text leaves the
                        // stored rules as they were. A null body is parsed as empty text.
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

    // The game's queries need their index whatever the table is called, and whoever wrote the
    // rules: an unindexed ranking is answered 400 and the game would live on stale copies.
    void IndexLeaderTable(string leaderTable, SqliteTransaction tx)
    {
        string? text = Scalar("SELECT value FROM meta WHERE key = 'rules';", tx) as string;
        string? rules = text == null ? DatabaseRules.DefaultText(leaderTable) : DatabaseRules.WithLeaderIndex(text, leaderTable);
        // Builds on the leader index result when there is one, so a single write carries both
        // additions.
        if (text != null && DatabaseRules.WithDailyIndex(rules ?? text) is { } daily)
        {
            if (rules == null) Debug.LogWarning("Database rules had no index for the days' boards; added \".indexOn\": Score at Daily/$day");
            rules = daily;
        }
        // Null here means neither step changed anything, so the stored text stays untouched.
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
        // Must follow the copy to 'rules.unreadable', since this overwrites the old text; both
        // commit or roll back with the caller's transaction.
        Execute("INSERT INTO meta(key, value) VALUES('rules', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", tx, ("$v", rules));
    }

    /// <summary>
    /// Reads and parses afresh on each call, so rules committed by another process need no cache
    /// refresh. A missing row or unparsable text yields an empty rule set instead of an error.
    /// </summary>
    DatabaseRules Rules(SqliteTransaction tx)
    {
        string text = Scalar("SELECT value FROM meta WHERE key = 'rules';", tx) as string ?? "";
        return DatabaseRules.Parse(text, out _) ?? DatabaseRules.Parse("{\"rules\":{}}", out _)!;
    }
}
