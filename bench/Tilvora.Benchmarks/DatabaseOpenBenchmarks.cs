using BenchmarkDotNet.Attributes;
using Tilvora.Database;

namespace Tilvora.Benchmarks;

/// <summary>
/// Opening the embedded database with a leaderboard of 100,000 players, as the game does at every
/// start: with the check of the schema and every page, and, for comparison, with the schema check alone.
/// </summary>
[MemoryDiagnoser]
public class DatabaseOpenBenchmarks
{
    const int Players = 100_000;
    string dir = "", file = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tilvora-bench-open-" + Guid.NewGuid().ToString("N")[..8]);
        file = Path.Combine(dir, "database.sqlite");
        using var database = new EmbeddedDatabase(file, "Leaderboard");
        LeaderboardSeed.Put(database, Players);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public long OpenWithoutThePageCheck()
    {
        using var database = new EmbeddedDatabase(file, "Leaderboard", checkIntegrity: false);
        return database.File.Length;
    }

    [Benchmark]
    public long OpenWithThePageCheck()
    {
        using var database = new EmbeddedDatabase(file, "Leaderboard");
        return database.File.Length;
    }
}
