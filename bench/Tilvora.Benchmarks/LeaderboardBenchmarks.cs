using BenchmarkDotNet.Attributes;
using Tilvora.Database;
using VantorGame;

namespace Tilvora.Benchmarks;

/// <summary>
/// The embedded database with a leaderboard of 100,000 players: the ranking query (top 50 by
/// score) and the own-entry lookup (by id), answered by the database alone and as the game gets
/// them (through the HTTP stack, read and ordered on the device). Goal: under 20 ms each.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBenchmarks
{
    const int Players = 100_000;
    string dir = "";
    EmbeddedDatabase database = null!;
    HttpClient http = null!;
    int lookup;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tilvora-bench-db-" + Guid.NewGuid().ToString("N")[..8]);
        database = new EmbeddedDatabase(Path.Combine(dir, "database.sqlite"), "Leaderboard");
        LeaderboardSeed.Put(database, Players);
        http = new HttpClient(new EmbeddedDatabaseHandler(database)) { BaseAddress = new Uri(EmbeddedDatabaseHandler.BaseUrl) };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        database.Dispose();   // the handler does not own it: the open database would hold the directory
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    const string TopQuery = "?orderBy=%22Score%22&limitToLast=50";
    string OwnQuery() => "?orderBy=%22FbId%22&equalTo=%22p" + (lookup = (lookup + 7919) % Players) + "%22";

    [Benchmark]
    public string TopFiftyInTheDatabase() => Check(database.Handle("GET", "/Leaderboard.json", TopQuery, null));

    [Benchmark]
    public string OwnEntryInTheDatabase() => Check(database.Handle("GET", "/Leaderboard.json", OwnQuery(), null));

    [Benchmark]
    public int TopFiftyAsTheGameReadsIt()
    {
        var list = LeaderAnswer.Read(http.GetStringAsync("/Leaderboard.json" + TopQuery).Result)!;
        return LeaderAnswer.Ordered(list).Count == 50 ? 50 : throw new InvalidOperationException("not 50 entries");
    }

    [Benchmark]
    public int OwnEntryAsTheGameReadsIt()
    {
        var list = LeaderAnswer.Read(http.GetStringAsync("/Leaderboard.json" + OwnQuery()).Result)!;
        return list.Count == 1 ? 1 : throw new InvalidOperationException("not one entry");
    }

    static string Check(DatabaseAnswer a) => a.Status == 200 && a.Body.Length > 2 ? a.Body : throw new InvalidOperationException(a.Body);
}
