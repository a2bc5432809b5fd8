using CsCheck;
using Microsoft.Data.Sqlite;
using Tilvora.Database;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The country ranking child: its form is the one the cloud rules build from the entry's own
/// country and score, it sorts by score within a country, and a fetched entry the rules would have
/// refused (a forged child, an id that is not its key, a negative score) is never shown.
/// </summary>
public sealed class RankingChildTests : IDisposable
{
    readonly TestWorld world = TestWorld.Reset();
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-ranked-" + Guid.NewGuid().ToString("N")[..8]);
    EmbeddedDatabase? database;

    public void Dispose()
    {
        database?.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // The same texts the rules tests (tests/rules) accept: country + ((score + '').length - 1) + score.
    [Theory]
    [InlineData("VN", 1200, "VN31200")]
    [InlineData("VN", 0, "VN00")]
    [InlineData("VN", 10, "VN110")]
    [InlineData("US", int.MaxValue, "US92147483647")]
    [InlineData("VN", -5, "VN00")]
    public void TheChildIsCountryDigitCountLessOneAndScore(string country, int score, string child)
    {
        Assert.Equal(child, LeaderUpload.CountryKey(country, score));
        Assert.InRange(child.Length, 3, LeaderUpload.MaxCountryScoreLength);
    }

    [Fact]
    public void WithinACountryTheChildSortsAsTheScoreAndStaysWithinTheQuerysBounds()
    {
        string low = LeaderUpload.CountryKey("VN", 0), high = LeaderUpload.CountryKey("VN", int.MaxValue);
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue]).Sample((a, b) =>
        {
            string ka = LeaderUpload.CountryKey("VN", a), kb = LeaderUpload.CountryKey("VN", b);
            return Math.Sign(string.CompareOrdinal(ka, kb)) == Math.Sign(a.CompareTo(b))
                && string.CompareOrdinal(low, ka) <= 0 && string.CompareOrdinal(ka, high) <= 0
                // Another country's children never fall inside this one's bounds.
                && (string.CompareOrdinal(LeaderUpload.CountryKey("VO", a), high) > 0)
                && (string.CompareOrdinal(LeaderUpload.CountryKey("VM", a), low) < 0);
        });
    }

    [Theory]
    [InlineData("vn", "VN")]
    [InlineData("VNM", "US")]
    [InlineData("", "US")]
    [InlineData("V1", "US")]
    public void AnEntryIsWrittenWithACountryTheRulesTake(string country, string written)
    {
        var upload = LeaderUpload.Of(new LeaderConfig { FbId = "x", CountryCode = country, Score = 20, UserName = "Ann" }, "k");
        Assert.Equal((written, "k", written + "120"), (upload.CountryCode, upload.FbId, upload.CountryScore));
    }

    /// <summary>A database holding entries the rules would not have let through, planted beside sound ones.</summary>
    void Plant()
    {
        Directory.CreateDirectory(dir);
        database = new EmbeddedDatabase(Path.Combine(dir, "database.sqlite"), "Leaderboard");
        Tilvora.Platform.Platform.Http = new EmbeddedDatabaseHandler(database);
        static string Entry(string id, int score, string? child, string country = "VN") =>
            System.Text.Json.JsonSerializer.Serialize(child == null
                ? new Dictionary<string, object> { ["CountryCode"] = country, ["FbId"] = id, ["Score"] = score, ["UserName"] = id }
                : new Dictionary<string, object> { ["CountryCode"] = country, ["FbId"] = id, ["Score"] = score, ["UserName"] = id, ["CountryScore"] = child });
        var planted = new Dictionary<string, string>
        {
            ["sound"] = Entry("sound", 500, LeaderUpload.CountryKey("VN", 500)),
            ["forged"] = Entry("forged", 10, "VN92147483646"),
            ["earlier"] = Entry("earlier", 400, "VN_0000000400"),
            ["earlierForged"] = Entry("earlierForged", 10, "VN_2147483646"),
            ["none"] = Entry("none", 300, null),
            ["impostor"] = Entry("sound", 900, LeaderUpload.CountryKey("VN", 900)),
            ["negative"] = Entry("negative", -10, LeaderUpload.CountryKey("VN", 0)),
            ["american"] = Entry("american", 700, LeaderUpload.CountryKey("US", 700), "US"),
        };
        foreach (var (key, body) in planted)
            Assert.True(WebRequest.Put(EmbeddedDatabaseHandler.BaseUrl + "/Leaderboard/" + key + ".json", System.Text.Encoding.UTF8.GetBytes(body)).Wait().Succeeded);
    }

    static string Ids(List<LeaderConfig>? list) => string.Join(" ", (list ?? throw new InvalidOperationException("no ranking came")).Select(e => e.FbId + ":" + e.Score));

    [Fact]
    public void AnEntryTheRulesWouldRefuseIsShownOnNeitherTab()
    {
        Plant();
        var board = GameFirebaseConfig.Instance;
        List<LeaderConfig>? local = null, all = null;
        board.GetRankByCountry("VN", (_, l) => local = l);
        TestWorld.StepUntil(() => local != null, "the country's ranking");
        board.GetRankByScore((_, l) => all = l);
        TestWorld.StepUntil(() => all != null, "the ranking");

        // Only the current form ranks in a country; an entry of before it shows under ALL.
        Assert.Equal("sound:500", Ids(local));
        Assert.Equal("american:700 sound:500 earlier:400 none:300", Ids(all));
    }
}
