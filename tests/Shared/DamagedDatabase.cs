/*
 * Builds a database file carrying one chosen fault. Write first clears the old file and its side
 * files, then writes plain text, runs SQL on a fresh file, or lets EmbeddedDatabase create a real
 * one and spoils it after disposal. Each name in Faults has its case in the switch, so the two
 * must change together.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Tilvora.Database;

namespace Tilvora.Tests;

/// <summary>Database files that open but would fail every request, start after start, made on purpose.</summary>
public static class DamagedDatabase
{
    public static readonly IReadOnlyList<string> Faults =
        ["not a database", "another schema", "another key", "an index on other columns", "a damaged page"];

    /// <summary>Replaces <paramref name="file"/> (and its journal) with a file showing <paramref name="fault"/>.</summary>
    public static void Write(string file, string fault)
    {
        // A leftover "-wal" could be applied to the new file; deleting a file that is missing does
        // nothing.
        foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
        switch (fault)
        {
            case "not a database":
                File.WriteAllText(file, "this is not a database, it only has the name of one");
                break;
            case "another schema": Sql(file, "CREATE TABLE node(a, b);"); break;
            case "another key":
                Sql(file, "CREATE TABLE node(path, parent, name, kc, ki, gparent, pname, pkc, pki, rank, v, json); CREATE TABLE meta(key TEXT PRIMARY KEY, value);");
                break;
            case "an index on other columns":
                // This must create node_by_child, or the DROP below fails; the replacement keeps
                // that name and differs in its columns.
                using (new EmbeddedDatabase(file, "Leaderboard")) { }
                Sql(file, "DROP INDEX node_by_child; CREATE INDEX node_by_child ON node(name);");
                break;
            case "a damaged page":
                using (var db = new EmbeddedDatabase(file, "Leaderboard"))
                {
                    var board = string.Join(",", Enumerable.Range(0, 400).Select(i => $"\"p{i}\":{{\"CountryCode\":\"US\",\"FbId\":\"p{i}\",\"Score\":{i * 10},\"UserName\":\"Player {i}\"}}"));
                    var answer = db.Handle("PUT", "/Leaderboard.json", "", Encoding.UTF8.GetBytes("{" + board + "}"));
                    if (answer.Status != 200) throw new InvalidOperationException("the board was not written: " + answer.Body);
                }
                // The write below covers bytes 12288 to 16383, the fourth block of 4096 (3 * 4096
                // = 12288); a shorter file would be extended by it.
                if (new FileInfo(file).Length < 16384) throw new InvalidOperationException("too small a file to damage its fourth page");
                using (var f = new FileStream(file, FileMode.Open, FileAccess.Write))
                {
                    f.Position = 12288;
                    f.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                }
                break;
            default:
                throw new ArgumentException("no such fault: " + fault, nameof(fault));
        }
    }

    static void Sql(string file, string sql)
    {
        // Open creates a missing file; with pooling off, disposal really closes it, so the next
        // step can open or delete it.
        using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
