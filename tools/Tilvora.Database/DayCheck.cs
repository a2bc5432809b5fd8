using System.Globalization;
using Microsoft.Data.Sqlite;
using Tilvora.Database;

/// <summary>
/// Proves every entry of one day's board by replaying its record, prints each verdict, and with
/// --remove deletes the entries that fail, so an operator keeps a clean board without a server
/// of their own. The embedded database of DATA_DIR by default; with --url a cloud database, the
/// operator's credential taken from TILVORA_DATABASE_AUTH (never from the command line, which
/// other users of the machine can read).
/// </summary>
static class DayCheck
{
    public static int Run(string dataDir, string day, string[] options)
    {
        if (!DailySeed.TryParseKey(day, out var date))
        {
            Console.Error.WriteLine("The day must be written yyyy-MM-dd: " + day);
            return 2;
        }
        bool remove = options.Contains("--remove");
        int u = Array.IndexOf(options, "--url");
        string? url = u >= 0 && u + 1 < options.Length ? options[u + 1].TrimEnd('/') : null;
        // A mistyped directory is an error, not a new empty database the game never reads.
        if (url == null && !Directory.Exists(dataDir))
        {
            Console.Error.WriteLine("Error: no data directory " + dataDir);
            return 2;
        }
        string path = "/" + DailyBoard.TableOf(day);
        try
        {
            using var store = url == null ? (IBoardStore)new EmbeddedStore(dataDir) : new CloudStore(url, Environment.GetEnvironmentVariable("TILVORA_DATABASE_AUTH"));
            var body = store.Get(path + ".json");
            if (body == null) return 1;
            var judged = DailyBoard.Judge(DailySeed.For(date), body);
            int failed = 0, removed = 0;
            foreach (var (id, entry, verdict) in judged.OrderBy(j => j.Id, StringComparer.Ordinal))
            {
                Console.WriteLine(string.Join('\t', id, entry?.Score.ToString(CultureInfo.InvariantCulture) ?? "-", verdict));
                if (verdict == RecordVerifier.Verdict.Valid) continue;
                failed++;
                if (remove && DatabaseKey.Problem(id) == null && store.Delete(path + "/" + Uri.EscapeDataString(id) + ".json")) removed++;
            }
            Console.WriteLine($"{day}: {judged.Count} entries, {failed} failed" + (remove ? $", {removed} removed" : ""));
            return failed == removed ? 0 : 1;
        }
        catch (SqliteException e)
        {
            Console.Error.WriteLine("Database could not be opened: " + e.Message);
            return 1;
        }
    }

    interface IBoardStore : IDisposable
    {
        string? Get(string path);
        bool Delete(string path);
    }

    sealed class EmbeddedStore(string dataDir) : IBoardStore
    {
        readonly EmbeddedDatabase db = Open(dataDir);

        static EmbeddedDatabase Open(string dataDir)
        {
            VantorConfigs.Load(Path.Combine(dataDir, "settings.json"));
            return new EmbeddedDatabase(Path.Combine(dataDir, "database.sqlite"), VantorConfigs.LEADER_TABLE);
        }

        public string? Get(string path) => Answer(db.Handle("GET", path, "", null));
        public bool Delete(string path) => Answer(db.Handle("DELETE", path, "", null)) != null;

        static string? Answer(DatabaseAnswer a)
        {
            if (a.Status < 400) return a.Body;
            Console.Error.WriteLine(a.Status + ": " + a.Body);
            return null;
        }

        public void Dispose() => db.Dispose();
    }

    sealed class CloudStore(string url, string? auth) : IBoardStore
    {
        readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

        string Address(string path) => url + path + (string.IsNullOrEmpty(auth) ? "" : "?auth=" + Uri.EscapeDataString(auth));

        public string? Get(string path) => Send(HttpMethod.Get, path);
        public bool Delete(string path) => Send(HttpMethod.Delete, path) != null;

        string? Send(HttpMethod method, string path)
        {
            using var response = http.Send(new HttpRequestMessage(method, Address(path)));
            string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (response.IsSuccessStatusCode) return text;
            // The address carries the credential: only the path is told.
            Console.Error.WriteLine(method + " " + path + ": " + (int)response.StatusCode + " " + text);
            return null;
        }

        public void Dispose() => http.Dispose();
    }
}
