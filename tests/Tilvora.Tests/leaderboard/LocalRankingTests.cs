using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilvora.Database;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The LOCAL tab and the own row's place, over the game's own embedded database with its default
/// rules: players of several countries uploaded as the game uploads them, the tab showing the
/// best of the player's country only, no more than the ranking's length coming back from the
/// database, and the own row's position true against rankings with the player inside and outside.
/// </summary>
public sealed class LocalRankingTests : IDisposable
{
    const string Me = "me";

    readonly TestWorld world = TestWorld.Reset();
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-local-" + Guid.NewGuid().ToString("N")[..8]);
    readonly EmbeddedDatabase database;
    readonly Answers answers;
    readonly LeaderManager panel;

    /// <summary>Sees every answer the database gives, so a test can tell how much it sent back.</summary>
    sealed class Answers(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public readonly List<(string Query, string Body)> Seen = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var response = await base.SendAsync(request, token);
            string body = await response.Content.ReadAsStringAsync(token);
            lock (Seen) Seen.Add((Uri.UnescapeDataString(request.RequestUri!.Query), body));
            return response;
        }
    }

    public LocalRankingTests()
    {
        Directory.CreateDirectory(dir);
        database = new EmbeddedDatabase(Path.Combine(dir, "database.sqlite"), "Leaderboard");
        answers = new Answers(new EmbeddedDatabaseHandler(database));
        Tilvora.Platform.Platform.Http = answers;
        panel = LeaderPanel.Build(UiBuilder.Canvas().transform).GetComponent<LeaderManager>()!;
        panel.gameObject.SetActive(true);
    }

    public void Dispose()
    {
        database.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Uploads entries as the game does, each under its own id.</summary>
    void Upload(string country, int count, int topScore, string prefix, int step = 10)
    {
        int done = 0;
        for (int i = 0; i < count; i++)
        {
            var e = new LeaderConfig(prefix + i, prefix.ToUpperInvariant() + " " + i, country) { Score = topScore - i * step };
            FirebaseManager.Instance.SaveData(LeaderUpload.Of(e, e.FbId), "Leaderboard", e.FbId, s => { Assert.Equal(1, s); done++; });
        }
        TestWorld.StepUntil(() => done == count, "the uploads");
    }

    void OpenLocal()
    {
        panel.StartLeader();
        TestWorld.StepUntil(() => !panel.panelLoading!.activeSelf, "the ranking");
        panel.OnButtonLocal();
        TestWorld.StepUntil(() => !panel.panelLoading!.activeSelf, "the local ranking");
        TestWorld.Frames(2, 1f / 60f);
    }

    List<LeaderItem> Rows() =>
        Enumerable.Range(0, panel.parentLeader!.childCount).Select(i => panel.parentLeader.GetChild(i).gameObject.GetComponent<LeaderItem>()!).ToList();

    /// <summary>A player who logged in earlier: id, own entry and best stored, the entry on the board.</summary>
    static void LoggedIn(string country, int best)
    {
        var me = new LeaderConfig(Me, "Me", country) { Score = best };
        DataManager.SetFbId(Me);
        DataManager.SetMeLeader(me);
        DataManager.SetBest(best);
        int status = -1;
        FirebaseManager.Instance.SaveData(LeaderUpload.Of(me, Me), "Leaderboard", Me, s => status = s);
        TestWorld.StepUntil(() => status >= 0, "the own entry's upload");
        Assert.Equal(1, status);
    }

    [Fact]
    public void LocalShowsTheBestFiftyOfThePlayersCountryAndTheDatabaseSendsNoMore()
    {
        Upload("VN", 70, 9000, "vn");
        Upload("US", 5, 99_000, "us");
        Upload("DE", 3, 50, "de");
        VantorExecute.Instance.CountyCode = "VN";
        OpenLocal();

        var rows = Rows();
        Assert.Equal(GameFirebaseConfig.NUMBER_PLAYER, rows.Count);
        Assert.All(rows, r => Assert.Equal("VN", r.Entry!.CountryCode));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => 9000 - i * 10), rows.Select(r => r.Entry!.Score));
        Assert.Equal(Enumerable.Range(1, 50).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r.textPosition!.text));
        // The database itself cut the country's list: the answer holds fifty entries, all of the country.
        var local = answers.Seen.Single(a => a.Query.Contains("CountryScore"));
        var sent = JsonDocument.Parse(local.Body).RootElement.EnumerateObject().ToList();
        Assert.Equal(50, sent.Count);
        Assert.All(sent, e => Assert.Equal("VN", e.Value.GetProperty("CountryCode").GetString()));

        // ALL again: the whole board, every country.
        panel.OnButtonAll();
        TestWorld.StepUntil(() => !panel.panelLoading!.activeSelf, "the whole ranking");
        TestWorld.Frames(2, 1f / 60f);
        Assert.Equal(["US", "US", "US", "US", "US", "VN"], Rows().Take(6).Select(r => r.Entry!.CountryCode));
    }

    [Fact]
    public void WithNoCountryKnownLocalSaysSoAndAsksNothing()
    {
        Upload("VN", 3, 900, "vn");
        VantorExecute.Instance.CountyCode = "";
        OpenLocal();

        Assert.Empty(Rows());
        Assert.True(panel.textEmpty!.activeSelf);
        Assert.Equal(LeaderManager.NoCountryText, panel.textEmpty.GetComponent<TextRenderer>()!.text);
        Assert.DoesNotContain(answers.Seen, a => a.Query.Contains("CountryScore"));
    }

    [Fact]
    public void TheSystemsRegionStandsInWhenNoCountryWasFoundAtStartAndNoEntryHasOne()
    {
        Upload("DE", 2, 400, "de");
        Upload("VN", 3, 900, "vn");
        VantorExecute.Instance.CountyCode = "";
        Tilvora.Platform.Platform.SystemRegion = "VN";
        OpenLocal();

        Assert.Equal("vn0 vn1 vn2", string.Join(" ", Rows().Select(r => r.Entry!.FbId)));
    }

    [Fact]
    public void TheOwnEntrysCountryStandsInWhenNoneWasFoundAtStart()
    {
        Upload("DE", 4, 400, "de");
        Upload("VN", 4, 900, "vn");
        VantorExecute.Instance.CountyCode = "";
        LoggedIn("DE", 250);
        OpenLocal();

        Assert.Equal("de0 de1 de2 de3 " + Me, string.Join(" ", Rows().Select(r => r.Entry!.FbId)));
        Assert.Equal("5", panel.leaderMe!.textPosition!.text);
    }

    /// <summary>
    /// The own row against the ranking shown: the player's own place inside the top fifty, else
    /// after everyone with at least their score, and "50+" below a full ranking.
    /// </summary>
    [Theory]
    [InlineData(9000, 60, 0, "50+")]       // a score of 0 under sixty better players
    [InlineData(9000, 60, 8755, "26")]
    [InlineData(9000, 60, 9500, "1")]
    [InlineData(100, 5, 0, "6")]           // a short board: last
    [InlineData(100, 5, 80, "3")]          // a tie shares the place in the list, never above a better one
    public void TheOwnRowTellsItsTruePlace(int topScore, int players, int mine, string position)
    {
        Upload("VN", players, topScore, "vn");
        VantorExecute.Instance.CountyCode = "VN";
        LoggedIn("VN", mine);
        panel.StartLeader();
        Assert.Equal(LeaderManager.PositionUnknown, panel.leaderMe!.textPosition!.text);
        TestWorld.StepUntil(() => !panel.panelLoading!.activeSelf, "the ranking");
        Assert.Equal(position, panel.leaderMe.textPosition.text);
        panel.OnButtonLocal();
        TestWorld.StepUntil(() => !panel.panelLoading!.activeSelf, "the local ranking");
        Assert.Equal(position, panel.leaderMe.textPosition.text);
    }

    public static TheoryData<int[], int, bool, string> Positions => new()
    {
        { [], 0, false, "1" },
        { [500, 300], 400, false, "2" },
        { [500, 400, 300], 400, true, "2" },          // in the list: its own place
        { [500, 400, 300], 400, false, "3" },         // a tie is not beaten
        { Enumerable.Range(0, 50).Select(i => 1000 - i).ToArray(), 1, false, "50+" },
        { Enumerable.Range(0, 50).Select(i => 1000 - i).ToArray(), 980, false, "22" },  // after the one it ties
        { Enumerable.Range(0, 49).Select(i => 1000 - i).ToArray(), 1, false, "50" },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void APositionIsNeverAboveABetterPlayer(int[] scores, int mine, bool listed, string expected)
    {
        var ranking = scores.Select((s, i) => new LeaderConfig("p" + i, "P", "US") { Score = s }).ToList();
        var me = new LeaderConfig(Me, "Me", "US") { Score = mine };
        if (listed) ranking[Array.IndexOf(scores, mine)] = me;
        Assert.Equal(expected, LeaderManager.OwnPosition(ranking, me));
    }
}
