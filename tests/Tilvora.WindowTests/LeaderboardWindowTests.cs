/*
 * Plays one move on a nearly full saved board in the real program, then checks the score that ends
 * up in its SQLite file. The data directory links the two halves: saved preferences go in before
 * the run, and the database is opened there only after the program has exited. The same database
 * code then answers HTTP-style requests in the test process.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilvora.Database;
using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>The real program with its embedded database: a finished game's score reaches the database file.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    [WindowFact]
    public void AFinishedGamesScoreIsInTheDatabaseFileAfterwards()
    {
        var data = GameProgram.DataDirWithSavedGame(NearlyFull, best: 100, current: 420);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!.AsObject();
        prefs["FbId"] = "42";
        // The value is a string holding JSON, not a nested object. Its score of 100 differs from
        // the expected 430, so a stale entry cannot pass.
        prefs["leader_me"] = "{\"CountryCode\":\"VN\",\"FbId\":\"42\",\"Score\":100,\"UserName\":\"Ánh\"}";
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());

        var run = program.Run(ContinueSavedGame + LayDotFromSlot0On50 + "\nwait 3\nsettle\nquit\n", data, 21333, debugLog: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        // One cell adds ten: 420 + 10 = 430, the score expected below. With nothing dealt, the
        // default (0, 0) fails here too.
        Assert.True(Dealt(run).FirstOrDefault() == (0, 1), "seed 21333 no longer deals a single cell to the left slot:\n" + run.Log);
        Assert.Matches(@"Application ending after \d", run.Log);

        string file = Path.Combine(data, "database.sqlite");
        Assert.True(File.Exists(file), "no database file in the data directory:\n" + run.Log);
        using var http = new HttpClient(new EmbeddedDatabaseHandler(new EmbeddedDatabase(file, "Leaderboard")))
        {
            BaseAddress = new Uri(EmbeddedDatabaseHandler.BaseUrl),
        };
        string entry = http.GetStringAsync("/Leaderboard/42.json").Result;
        Assert.Equal("{\"CountryCode\":\"VN\",\"CountryScore\":\"VN2430\",\"FbId\":\"42\",\"Score\":430,\"UserName\":\"Ánh\"}", entry);
        // %22 is an encoded double quote, so the query orders by "Score".
        using var ranked = JsonDocument.Parse(http.GetStringAsync("/Leaderboard.json?orderBy=%22Score%22&limitToLast=50").Result);
        Assert.Equal(430, ranked.RootElement.GetProperty("42").GetProperty("Score").GetInt32());
    }
}
