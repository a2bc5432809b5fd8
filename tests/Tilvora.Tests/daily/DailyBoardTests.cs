/*
 * Runs the daily panel and its fetching code against a real database file in a temporary folder,
 * reached through the platform's replaceable HTTP handler. The constructor sets up the database,
 * the handler, a fixed clock and the panel, in that order. Tests write entries straight into the
 * database with Put, set the player's id in the preferences where an own row matters, and only
 * then open the panel and step the engine until it has loaded. Genuine scores and records come
 * from RecordVerifierTests.PlayedGame, and forged entries are made by altering them.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Tilvora.Database;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Today's board over the game's own embedded database: every entry proven by its replay before
/// it shows, forged ones left out and counted in the log, the own row at its true place, the
/// winner of yesterday, and a counted game kept until the database takes it.
/// </summary>
public sealed class DailyBoardTests : IDisposable
{
    /// <summary>
    /// Must name the same day as the clock set in the constructor and the day written out in the
    /// log, Finish and GET checks below; changing one means changing them all.
    /// </summary>
    static readonly DateOnly Today = new(2027, 1, 2);

    /// <summary>
    /// Field initialisers run before the constructor body, so the world is reset before the HTTP
    /// handler and the clock are replaced. xUnit makes a new instance for each test, which gives
    /// each its own world and folder.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-daily-" + Guid.NewGuid().ToString("N")[..8]);
    readonly EmbeddedDatabase database;
    /// <summary>
    /// Kept in a field so that a test which goes offline can put the same handler, and with it the
    /// same database, back.
    /// </summary>
    readonly HttpMessageHandler online;
    readonly DailyManager panel;

    public DailyBoardTests()
    {
        // The folder has to exist before the database file is opened in it.
        Directory.CreateDirectory(dir);
        database = new EmbeddedDatabase(Path.Combine(dir, "database.sqlite"), "Leaderboard");
        online = new EmbeddedDatabaseHandler(database);
        Tilvora.Platform.Platform.Http = online;
        Tilvora.Platform.Platform.UtcNow = () => new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        panel = DailyPanel.Build(UiBuilder.Canvas().transform);
    }

    public void Dispose()
    {
        // The order matters: the database closes first, then the pools are cleared, because a
        // pooled SQLite connection can keep the file open and block the deletion. A folder that
        // still can't be removed raises an IOException, which is ignored so that cleanup does not
        // fail a test.
        database.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void Put(DateOnly day, string id, string json)
    {
        // Writes past the panel and its checks, which is how forged entries get in. The status
        // check makes a refused write fail here rather than as a missing row later.
        var a = database.Handle("PUT", "/Daily/" + DailySeed.Key(day) + "/" + id + ".json", "", Encoding.UTF8.GetBytes(json));
        Assert.Equal(200, a.Status);
    }

    /// <summary>
    /// The user name is the id in capitals, so "champ" shows as CHAMP. Values go into the JSON
    /// unescaped, so ids and records must not contain quotes or backslashes.
    /// </summary>
    static string Entry(string id, int score, string record, int version = 1) =>
        $"{{\"CountryCode\":\"VN\",\"FbId\":\"{id}\",\"Score\":{score},\"UserName\":\"{id.ToUpperInvariant()}\",\"Record\":\"{record}\",\"Version\":{version}}}";

    void Open()
    {
        panel.Open();
        // Waits for both the loading panel to go and the winner text to fill, since the tests read
        // the rows and the winner line right afterwards.
        TestWorld.StepUntil(() => !panel.panelLoading!.activeSelf && panel.textWinner!.text.Length > 0, "the daily board");
    }

    [Fact]
    public void OnlyProvenEntriesShowBestFirstAndTheForgedAreCountedInTheLog()
    {
        // Each pick gives a game of its own to enter; the forgeries below reuse the record and
        // score of the first.
        var games = Enumerable.Range(0, 3).Select(i => RecordVerifierTests.PlayedGame(Today, pick: i)).ToArray();
        for (int i = 0; i < games.Length; i++) Put(Today, "p" + i, Entry("p" + i, games[i].score, games[i].record));
        var (r, s) = games[0];
        var yesterday = RecordVerifierTests.PlayedGame(Today.AddDays(-1));
        // Each of the seven entries from here on breaks one thing: a score 10 above its record,
        // two leading characters repeated, the last two cut off, another day's game, version 2, a
        // score sent as a string, and the largest int as score. They make up the 7 in the log
        // line.
        Put(Today, "raised", Entry("raised", s + 10, r));
        Put(Today, "illegal", Entry("illegal", s, r[..2] + r));
        Put(Today, "short", Entry("short", s, r[..^2]));
        Put(Today, "otherday", Entry("otherday", yesterday.score, yesterday.record));
        Put(Today, "future", Entry("future", s, r, version: 2));
        Put(Today, "typed", $"{{\"FbId\":\"typed\",\"Score\":\"{s}\",\"Record\":\"{r}\",\"Version\":1}}");
        Put(Today, "max", Entry("max", int.MaxValue, r));

        Open();
        // Equal scores are ordered by id, compared ordinally, so the expected order is fixed even
        // when two games tie.
        var expected = games.Select((g, i) => ("p" + i, g.score)).OrderByDescending(e => e.score).ThenBy(e => e.Item1, StringComparer.Ordinal);
        Assert.Equal(expected, panel.Shown.Select(e => (e.FbId, e.Score)));
        Assert.Equal(games.Length, panel.parentRows!.childCount);
        Assert.Contains(world.Log.Lines, l => l.message == "Daily board 2027-01-02: 7 entries failed verification and are not shown");
    }

    [Fact]
    public void TheOwnRowShowsItsTruePlaceAndYesterdaysWinnerIsItsBestProvenEntry()
    {
        // Sorting before the ids are given out makes p0 the best and p3 the last, so p2 sits at
        // index 2 and its place is 3.
        var games = Enumerable.Range(0, 4).Select(i => RecordVerifierTests.PlayedGame(Today, pick: i)).OrderByDescending(g => g.score).ToArray();
        for (int i = 0; i < games.Length; i++) Put(Today, "p" + i, Entry("p" + i, games[i].score, games[i].record));
        world.Prefs.SetString(DataManager.KEY_FB_ID, "p2");
        var y = RecordVerifierTests.PlayedGame(Today.AddDays(-1));
        Put(Today.AddDays(-1), "champ", Entry("champ", y.score, y.record));
        // This entry claims 1000 more than its record supports, so a winner picked by score alone
        // would be the wrong one.
        Put(Today.AddDays(-1), "cheat", Entry("cheat", y.score + 1000, y.record));

        Open();
        Assert.True(panel.ownRow!.gameObject.activeSelf);
        Assert.Equal("p2", panel.ownRow.Entry!.FbId);
        int place = panel.Shown.ToList().FindIndex(e => e.FbId == "p2") + 1;
        Assert.Equal(place.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.ownRow.textPosition!.text);
        Assert.Equal("YESTERDAY'S WINNER: CHAMP " + UIManager.FormatScore(y.score), panel.textWinner!.text);
    }

    [Fact]
    public void AnOwnEntryBelowTheBestIsAskedForAndPlacedAfterTheProvenEntriesAboveIt()
    {
        // With ids given out from best to last, p4 has the lowest score and falls outside the two
        // entries asked for below.
        var games = Enumerable.Range(0, 5).Select(i => RecordVerifierTests.PlayedGame(Today, pick: i)).OrderByDescending(g => g.score).ToArray();
        for (int i = 0; i < games.Length; i++) Put(Today, "p" + i, Entry("p" + i, games[i].score, games[i].record));
        // Above the player but forged: it takes no place from them.
        Put(Today, "cheat", Entry("cheat", games[0].score + 10, games[0].record));
        world.Prefs.SetString(DataManager.KEY_FB_ID, "p4");
        DailyBoard.Board? board = null;
        // The component serves only to run the coroutine; its panel is never opened.
        var host = new GameObject("Host").AddComponent<DailyManager>();
        host.StartCoroutine(DailyBoard.Fetch(Today, 2, b => board = b));
        TestWorld.StepUntil(() => board != null, "the board");
        Assert.Equal(2, board!.Entries.Count);
        Assert.Equal("p4", board.Own!.FbId);
        // Only strictly higher scores count, so a tie does not push the player down. With five
        // different scores four are ahead and the place is 5; counting the forged entry would make
        // it 6.
        int ahead = games.Count(g => g.score > games[4].score);
        Assert.Equal(ahead + 1, board.OwnPlace);
    }

    [Fact]
    public void AnEmptyDayAndAnOfflineBoardSaySo()
    {
        Open();
        Assert.Empty(panel.Shown);
        Assert.Equal((true, DailyManager.EmptyText), (panel.textEmpty!.gameObject.activeSelf, panel.textEmpty.text));
        Assert.Equal(DailyManager.NoWinnerText, panel.textWinner!.text);
        // The panel is hidden before the handler is swapped, so the second Open starts from a
        // closed panel and its loading meets the offline handler.
        panel.gameObject.SetActive(false);
        Tilvora.Platform.Platform.Http = new OfflineHttpHandler();
        Open();
        Assert.Equal(DailyManager.OfflineText, panel.textEmpty.text);
    }

    [Fact]
    public void ACountedGameWaitsThroughAnOfflineSpellAndIsSentOnceOnline()
    {
        var (record, score) = RecordVerifierTests.PlayedGame(Today);
        world.Prefs.SetString(DataManager.KEY_FB_ID, "me");
        // The name sent comes from this stored profile, so the uploaded entry carries "Ann".
        world.Prefs.SetString(DataManager.KEY_LEADER_ME, new LeaderConfig("me", "Ann", "VN").ToJson());
        Tilvora.Platform.Platform.Http = new OfflineHttpHandler();
        Assert.True(DailyChallenge.Finish("2027-01-02", score, record));
        DailyBoard.SendUnsent();
        // The warning in the log is the sign that the send has failed; checking earlier could find
        // the game still waiting merely because nothing had been tried.
        TestWorld.StepUntil(() => world.Log.Lines.Any(l => l.level == LogLevel.Warning), "the failed send");
        Engine.Step(1f / 60);
        // The failed send must leave the game in the unsent list, as the second SendUnsent takes
        // it from there.
        Assert.Single(DailyChallenge.Unsent());

        Tilvora.Platform.Platform.Http = online;
        DailyBoard.SendUnsent();
        TestWorld.StepUntil(() => DailyChallenge.Unsent().Count == 0, "the send");
        var stored = database.Handle("GET", "/Daily/2027-01-02/me.json", "", null).Body;
        // Entry writes the name as "ME", so it is swapped for "Ann"; the lower-case id is
        // untouched because Replace is case-sensitive. Comparing parsed nodes ignores spacing and
        // property order, and the stored text is shown if they differ.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(Entry("me", score, record).Replace("\"ME\"", "\"Ann\"")),
            System.Text.Json.Nodes.JsonNode.Parse(stored)), stored);
        // Opening the panel replays the uploaded record as well, so the row shows that what was
        // sent can be proven. As the day's only entry it takes place 1.
        Open();
        Assert.Equal(("me", "1"), (panel.ownRow!.Entry!.FbId, panel.ownRow.textPosition!.text));
    }
}
