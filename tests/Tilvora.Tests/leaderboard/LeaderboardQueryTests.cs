/*
 * Runs the ranking, top-player, own-entry and upload calls of GameFirebaseConfig against a
 * loopback HTTP server, checking what the callbacks report and what is left in DataManager's
 * stored copies. A test scripts the server through Reply or server.Answer, then calls Ranking, Top
 * or Me, which start a query and step the test world until its callback has run. Requests are
 * checked through server.Next, which takes one off the queue, or through server.Received, which
 * holds those not yet taken. The queries run on a shared GameFirebaseConfig instance that caches
 * results, so a second query in a test may send no request until ResetList is called.
 */
using System.Text;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The leaderboard queries against a loopback server answering as the cloud database does.</summary>
public sealed class LeaderboardQueryTests : LoopbackWorld
{
    readonly GameFirebaseConfig board;

    public LeaderboardQueryTests()
    {
        FirebaseManager.Instance.FirebaseUrl = server.BaseUrl;
        board = GameFirebaseConfig.Instance;
        // The table name becomes the request path: the ranking asks for /Board.json, and an upload
        // under id 77 goes to /Board/77.json.
        board.Table = "Board";
    }

    /// <summary>
    /// The id and name are pasted into the JSON without escaping, so callers must pass text that
    /// needs none.
    /// </summary>
    static string Entry(string id, int score, string name = "P") =>
        $"{{\"CountryCode\":\"US\",\"FbId\":\"{id}\",\"Score\":{score},\"UserName\":\"{name}\"}}";

    /// <summary>An answer object; members in the given order, keyed by id.</summary>
    static string Answer(params (string id, int score)[] entries) =>
        "{" + string.Join(",", entries.Select(e => $"\"{e.id}\":{Entry(e.id, e.score)}")) + "}";

    /// <summary>
    /// Stays in force for later requests too, until a test sets another answer.
    /// </summary>
    void Reply(string body) => server.Answer = _ => LoopbackServer.Reply.Json(body);

    (int status, List<LeaderConfig>? list) Ranking()
    {
        (int, List<LeaderConfig>?)? got = null;
        // Counts the callbacks, because a second one would otherwise just overwrite the first
        // result unnoticed.
        int calls = 0;
        board.GetRankByScore((e, l) => { calls++; got = (e, l); });
        TestWorld.StepUntil(() => got != null, "the ranking callback");
        // Two more frames after the first callback give a wrongly repeated one time to arrive
        // before the count is checked.
        TestWorld.Frames(2, 1f / 60f);
        Assert.Equal(1, calls);
        return got!.Value;
    }

    (int status, LeaderConfig? entry) Top()
    {
        (int, LeaderConfig?)? got = null;
        board.GetTopRanking((e, l) => got = (e, l));
        TestWorld.StepUntil(() => got != null, "the top player callback");
        return got!.Value;
    }

    (int status, LeaderConfig? entry) Me(string id)
    {
        (int, LeaderConfig?)? got = null;
        board.GetLeaderMe(id, (e, l) => got = (e, l));
        TestWorld.StepUntil(() => got != null, "the own entry callback");
        return got!.Value;
    }

    /// <summary>
    /// Writes the list as "id:score" pairs in list order, so one string comparison checks members,
    /// scores and order together. An empty list gives an empty string.
    /// </summary>
    static string Ids(IEnumerable<LeaderConfig> list) => string.Join(" ", list.Select(e => e.FbId + ":" + e.Score));

    /// <summary>
    /// The null member "gone" is skipped, and b stands before a at 500 because it comes first in
    /// the answer, although a sorts first by id.
    /// </summary>
    [Fact]
    public void TheRankingIsBestFirstWithTiesInAnswerOrderAndIsStored()
    {
        Reply("{\"c\":" + Entry("c", 300) + ",\"b\":" + Entry("b", 500) + ",\"gone\":null,\"a\":" + Entry("a", 500) + ",\"d\":" + Entry("d", 100) + "}");
        var (status, list) = Ranking();

        Assert.Equal(1, status);
        Assert.Equal("b:500 a:500 c:300 d:100", Ids(list!));
        var r = server.Next();
        Assert.Equal("/Board.json", r.Path);
        // The database orders by score ascending, so the best fifty are the last fifty. The field
        // name is sent with its JSON quotes.
        Assert.Equal(("\"Score\"", "50"), (r.Query["orderBy"], r.Query["limitToLast"]));
        Assert.Equal("b:500 a:500 c:300 d:100", Ids(JsonHelper.FromJson<LeaderConfig>(DataManager.GetHighUser())));
    }

    /// <summary>
    /// With this many entries an unstable sort could shuffle equal scores, which a handful of
    /// entries might not reveal. The score is (i * 7 % 5) * 100, so i = 2 gives 14 % 5 = 4 and 400;
    /// the expected list therefore starts p2, p7, p12.
    /// </summary>
    [Fact]
    public void TiesAmongFiftyEntriesKeepTheAnswersOrder()
    {
        // Five scores spread over fifty entries, so each score has ten ties far apart in the answer.
        var entries = Enumerable.Range(0, 50).Select(i => ("p" + i, i * 7 % 5 * 100)).ToArray();
        Reply(Answer(entries));
        var expected = new List<string>();
        // Builds the expected order without sorting: one pass over the answer for each score, from
        // 400 down to 0.
        for (int score = 400; score >= 0; score -= 100)
            foreach (var (id, s) in entries) if (s == score) expected.Add(id + ":" + s);
        Assert.Equal(string.Join(" ", expected), Ids(Ranking().list!));
    }

    [Theory]
    // Ids differ in case only: another player's entry, never the own one.
    [InlineData("Ab", "ab")]
    [InlineData("ab", "AB")]
    public void AnOwnEntryIsOnlyTheOneWithTheSameIdInTheSameCase(string mine, string other)
    {
        Reply(Answer((other, 700)));
        Assert.Equal((0, (LeaderConfig?)null), Me(mine));

        // Drops cached results so that the ranking below is fetched from the new answer.
        board.ResetList();
        Reply(Answer((other, 700), ("p1", 300)));
        Assert.Equal(1, Ranking().status);
        // Set after the first ranking, so the second call has to merge the own entry into the
        // cached list. If ids were compared without case, the other player's 700 would be raised
        // to 900 and the list would keep two entries instead of three.
        DataManager.SetMeLeader(new LeaderConfig(mine, "Me", "VN") { Score = 900 });
        Assert.Equal(mine + ":900 " + other + ":700 p1:300", Ids(Ranking().list!));
    }

    /// <summary>
    /// Steps of ten leave gaps for an own score: 755 falls between p24 with 760 and p25 with 750.
    /// </summary>
    static (string, int)[] Fifty() => Enumerable.Range(0, 50).Select(i => ("p" + i, 1000 - 10 * i)).ToArray(); // 1000 .. 510

    /// <summary>
    /// Merging makes 51 entries, and the cut to fifty drops the last after ordering. With 510 the
    /// own entry ties p49 but was appended behind it, so "me" is the one that goes. When lastId is
    /// "me", lastOrMine is the score expected on the own entry; otherwise lastId names the entry
    /// expected at the end of the list.
    /// </summary>
    [Theory]
    [InlineData(755, "me", 755, 50, "p49")]   // appended, ordered in, the lowest other dropped
    [InlineData(510, "p49", 510, 50, "me")]   // ties the lowest: the own entry, appended last, is dropped
    [InlineData(5000, "me", 5000, 50, "p49")]
    public void AnOwnEntryMissingFromTheCachedRankingIsMergedAndTheRankingCut(int myScore, string lastId, int lastOrMine, int count, string absent)
    {
        Reply(Answer(Fifty()));
        // Fills the cache before the own entry is stored; the second call then has something to
        // merge into.
        Assert.Equal(1, Ranking().status);
        DataManager.SetMeLeader(new LeaderConfig("me", "Me", "VN") { Score = myScore });

        var (status, list) = Ranking();
        Assert.Equal(1, status);
        Assert.Equal(count, list!.Count);
        Assert.DoesNotContain(list, e => e.FbId == absent);
        // OrderByDescending is stable, so sorting a list that is already in order returns the same
        // ids in the same places.
        Assert.Equal(list.OrderByDescending(e => e.Score).Select(e => e.FbId), list.Select(e => e.FbId));
        if (lastId == "me") Assert.Equal(lastOrMine, list.Single(e => e.FbId == "me").Score);
        else Assert.Equal(lastId, list[^1].FbId);
        Assert.Single(server.Received); // the merge is answered from the cache
    }

    /// <summary>
    /// The stored score replaces the ranked 900 only when it is higher: 1200 lifts p1 above p0,
    /// while 700 leaves the list as fetched.
    /// </summary>
    [Theory]
    [InlineData(1200, "p1:1200 p0:1000 p2:300")]
    [InlineData(700, "p0:1000 p1:900 p2:300")]
    public void AnOwnEntryInTheCachedRankingOnlyEverRises(int stored, string expected)
    {
        Reply(Answer(("p0", 1000), ("p1", 900), ("p2", 300)));
        var first = Ranking().list!;
        DataManager.SetMeLeader(new LeaderConfig("p1", "Renamed", "DE") { Score = stored });

        var (status, list) = Ranking();
        Assert.Equal(1, status);
        // The cached list is updated in place, so a caller still holding the earlier result sees
        // the change too.
        Assert.Same(first, list);
        Assert.Equal(expected, Ids(list!));
        // Only the score is carried over here: the name stays the one from the database, not
        // "Renamed".
        Assert.Equal("P", list!.Single(e => e.FbId == "p1").UserName);
    }

    /// <summary>
    /// The stored ranking is handed out as it was saved, without sorting, so 5 stays ahead of 50.
    /// The status is 1 although the request failed, so callers cannot tell a fallback from a fresh
    /// answer by status.
    /// </summary>
    [Fact]
    public void AFailedFetchFallsBackToTheStoredRankingInStoredOrder()
    {
        DataManager.SetHighUser(JsonHelper.ToJson(new[]
        {
            new LeaderConfig("low", "L", "US") { Score = 5 }, new LeaderConfig("high", "H", "US") { Score = 50 },
        }));
        server.Answer = _ => LoopbackServer.Reply.Error(503, "busy");
        var (status, list) = Ranking();
        Assert.Equal(1, status);
        Assert.Equal("low:5 high:50", Ids(list!));
    }

    /// <summary>
    /// An empty body counts as a failed fetch even with status 200. With no stored ranking to fall
    /// back on, the callback gets 0 and a null list.
    /// </summary>
    [Theory]
    [InlineData(500, "")]
    [InlineData(200, "")]
    public void AFailedFetchWithoutAStoredRankingReportsZero(int code, string body)
    {
        server.Answer = _ => new LoopbackServer.Reply(code, body);
        Assert.Equal((0, null), Ranking());
    }

    /// <summary>
    /// Unlike a 503, an answer that arrives but is no object of entries does not fall back: the
    /// result is 0 even though a stored ranking exists, and that stored text must stay exactly the
    /// same.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("<html>")]
    [InlineData("\"text\"")]
    public void AnUnreadableAnswerReportsZeroAndTouchesNeitherCacheNorStoredCopy(string body)
    {
        DataManager.SetHighUser(JsonHelper.ToJson(new[] { new LeaderConfig("s", "S", "US") { Score = 1 } }));
        string stored = DataManager.GetHighUser();
        Reply(body);
        Assert.Equal((0, null), Ranking());
        Assert.Equal(stored, DataManager.GetHighUser());
    }

    /// <summary>
    /// The Realtime Database renders children with small integer keys as an array, so keys 1 and 2
    /// arrive at those indexes with null at index 0. The null is skipped and the rest is ordered by
    /// score.
    /// </summary>
    [Fact]
    public void AnAnswerRenderedAsAnArrayIsReadAsTheSameEntries()
    {
        Reply("[null," + Entry("1", 10) + "," + Entry("2", 20) + "]");
        Assert.Equal("2:20 1:10", Ids(Ranking().list!));
    }

    /// <summary>
    /// An empty board is a success, with status 1 and an empty list written to storage, but it does
    /// not count as cached: the second call sends a second request.
    /// </summary>
    [Fact]
    public void AnEmptyAnswerIsAnEmptyRankingThatIsFetchedAgainNextTime()
    {
        Reply("{}");
        var (status, list) = Ranking();
        Assert.Equal(1, status);
        Assert.Empty(list!);
        Assert.Equal("{\"Items\":[]}", DataManager.GetHighUser());
        Ranking();
        Assert.Equal(2, server.Received.Count);
    }

    /// <summary>
    /// Three rankings cause two requests: the first fetches, the second uses the cache, and the
    /// third fetches again after the reset.
    /// </summary>
    [Fact]
    public void ResetListMakesTheNextRankingAskTheDatabase()
    {
        Reply(Answer(("a", 1)));
        Ranking();
        Ranking();
        board.ResetList();
        Ranking();
        Assert.Equal(2, server.Received.Count);
    }

    /// <summary>
    /// The answer runs from score 0 up to 79, worst first. Finding 79 at the top shows that
    /// ordering comes before the cut; cutting first would leave 49 as the best.
    /// </summary>
    [Fact]
    public void AnOverlongAnswerIsCutToTheRankingLength()
    {
        Reply(Answer(Enumerable.Range(0, 80).Select(i => ("p" + i, i)).ToArray()));
        var list = Ranking().list!;
        Assert.Equal(GameFirebaseConfig.NUMBER_PLAYER, list.Count);
        Assert.Equal(79, list[0].Score);
    }

    /// <summary>
    /// b and c tie at 40 and b wins by coming first in the answer. The best entry is also written
    /// to storage, where a later failed fetch can find it.
    /// </summary>
    [Fact]
    public void TheTopPlayerIsTheBestOfFiveAndIsThenAnsweredFromTheCache()
    {
        Reply(Answer(("a", 10), ("b", 40), ("c", 40)));
        var (status, top) = Top();
        Assert.Equal((1, "b"), (status, top!.FbId));
        var r = server.Next();
        Assert.Equal(("/Board.json", "\"Score\"", "5"), (r.Path, r.Query["orderBy"], r.Query["limitToLast"]));
        Assert.Equal("b", DataManager.GetBestLeader()!.FbId);

        LeaderConfig? again = null;
        board.GetTopRanking((_, e) => again = e);
        Assert.Same(top, again); // reported before the call returned
        // The first request was already taken off by server.Next, so anything left here would come
        // from the second call.
        Assert.Empty(server.Received);
    }

    /// <summary>
    /// The stored best is reported with status 1 and then held like a fetched one: the second call
    /// answers before it returns and sends nothing, even though the server has not recovered.
    /// </summary>
    [Fact]
    public void AFailedTopPlayerFetchFallsBackToTheStoredBestAndKeepsIt()
    {
        DataManager.SetBestLeader(new LeaderConfig("old", "Old", "FR") { Score = 77 });
        server.Answer = _ => LoopbackServer.Reply.Error(500, "down");
        var (status, top) = Top();
        Assert.Equal((1, "old", 77), (status, top!.FbId, top.Score));
        server.Next();

        int? again = null;
        board.GetTopRanking((e, _) => again = e);
        Assert.Equal(1, again);
        Assert.Empty(server.Received);
    }

    /// <summary>
    /// A null member and a bare number are no entries, so an object holding only those counts as
    /// empty. Nothing is written to storage in these cases.
    /// </summary>
    [Theory]
    [InlineData(500, "x")]
    [InlineData(200, "{}")]
    [InlineData(200, "null")]
    [InlineData(200, "{\"a\":null,\"b\":7}")]
    public void TheTopPlayerReportsZeroWithNothingToShow(int code, string body)
    {
        server.Answer = _ => new LoopbackServer.Reply(code, body);
        Assert.Equal((0, null), Top());
        Assert.Null(DataManager.GetBestLeader());
    }

    /// <summary>
    /// The lookup filters by the FbId field, not by key, and the id is sent as a quoted JSON
    /// string. There is no cache: after server.Next removes the first request, the second lookup
    /// leaves exactly one more.
    /// </summary>
    [Fact]
    public void TheOwnEntryIsLookedUpByIdEveryTime()
    {
        Reply(Answer(("42", 900)));
        var (status, me) = Me("42");
        Assert.Equal((1, "42", 900), (status, me!.FbId, me.Score));
        var r = server.Next();
        Assert.Equal(("\"FbId\"", "\"42\""), (r.Query["orderBy"], r.Query["equalTo"]));
        Me("42");
        Assert.Single(server.Received);
    }

    /// <summary>
    /// The id is compared again on the client, so an entry for "someone else" is not taken as the
    /// own one even when the server returns it.
    /// </summary>
    [Theory]
    [InlineData(200, "{}")]
    [InlineData(200, "null")]
    [InlineData(401, "{\"error\":\"Permission denied\"}")]
    [InlineData(200, "{\"x\":{\"FbId\":\"someone else\",\"Score\":5}}")]   // a server that ignored the filter
    public void NoOwnEntryReportsZero(int code, string body)
    {
        server.Answer = _ => new LoopbackServer.Reply(code, body);
        Assert.Equal((0, null), Me("42"));
    }

    /// <summary>
    /// The key comes from the id stored in DataManager, not from the entry: the entry says 42 but
    /// goes to 77.
    /// </summary>
    [Fact]
    public void UploadsGoUnderTheStoredIdAndNowhereWithoutOne()
    {
        int calls = 0;
        // No id is stored yet, so these two calls send nothing and do not run the callback either;
        // calls must still be 0 at the end.
        board.SaveScore(new LeaderConfig("42", "A", "US"), _ => calls++);
        board.SaveScore(new LeaderConfig("42", "A", "US"));
        DataManager.SetFbId("77");
        int? status = null;
        board.SaveScore(new LeaderConfig("42", "A", "US") { Score = 9 }, e => status = e);
        TestWorld.StepUntil(() => status != null, "the upload callback");
        Assert.Equal(0, calls);
        Assert.Equal(1, status);
        // The upload first reads what the database holds under the id, then writes it.
        Assert.Equal([("GET", "/Board/77.json"), ("PUT", "/Board/77.json")],
            server.Received.Select(r => (r.Method, r.RawUrl)));
    }

    /// <summary>
    /// The upload writes the higher of the new score and the one held, provided the held entry
    /// carries the own id: 1590 survives an upload of 900, but 1590 under id 66 is ignored. If the
    /// read fails or cannot be understood, no PUT is sent and the callback gets 0.
    /// </summary>
    [Theory]
    [InlineData(200, "null", 900, 900)]                    // nothing held yet
    [InlineData(200, "{\"CountryCode\":\"US\",\"FbId\":\"77\",\"Score\":1590,\"UserName\":\"A\"}", 900, 1590)]
    [InlineData(200, "{\"CountryCode\":\"US\",\"FbId\":\"77\",\"Score\":500,\"UserName\":\"A\"}", 900, 900)]
    [InlineData(200, "{\"CountryCode\":\"US\",\"FbId\":\"66\",\"Score\":1590,\"UserName\":\"A\"}", 900, 900)]   // not this key's own
    [InlineData(500, "{\"error\":\"down\"}", 900, null)]  // unknown what is held: nothing is written
    [InlineData(200, "garbage", 900, null)]
    public void AnUploadNeverLowersTheScoreHeldUnderTheOwnId(int status, string held, int score, int? written)
    {
        DataManager.SetFbId("77");
        // The GET returns the held entry under test, while a PUT is answered with its own body.
        server.Answer = r => r.Method == "GET" ? new LoopbackServer.Reply(status, held) : LoopbackServer.Reply.Json(r.Body);
        int? outcome = null;
        board.SaveScore(new LeaderConfig("77", "A", "US") { Score = score }, e => outcome = e);
        TestWorld.StepUntil(() => outcome != null, "the upload callback");
        Assert.Equal(written == null ? 0 : 1, outcome);
        var puts = server.Received.Where(r => r.Method == "PUT").ToList();
        // A PUT is expected even when the held score is higher; it then carries that higher score.
        if (written is int w) Assert.Equal(w, System.Text.Json.JsonDocument.Parse(Assert.Single(puts).Body).RootElement.GetProperty("Score").GetInt32());
        else Assert.Empty(puts);
    }

    /// <summary>
    /// Columns are the answer, the expected status and the expected ranking. A body unreadable as a
    /// whole gives 0; a readable object gives 1 with its bad entries dropped, even if none remain.
    /// A missing score reads as 0, so b stays as "b:0", while "12", 1.5 and 1e12 drop their
    /// entries. Two members with the same key both stay, giving "a:2 a:1", and a lone surrogate in
    /// a key or id drops the entry.
    /// </summary>
    public static TheoryData<string, int, string> HostileAnswers => new()
    {
        { "\"just text\"", 0, "" },
        { "5", 0, "" },
        { "{\"a\":5,\"b\":\"x\",\"c\":[1],\"d\":" + Entry("d", 3) + "}", 1, "d:3" },
        { "{\"a\":{\"Score\":\"12\",\"FbId\":\"a\"},\"b\":{\"Score\":3,\"FbId\":7},\"c\":{\"Score\":4,\"UserName\":null,\"FbId\":\"c\"}}", 1, "c:4" },
        { "{\"a\":{\"Score\":1e12,\"FbId\":\"a\"},\"b\":{\"Score\":-2147483648,\"FbId\":\"b\"}}", 1, "" },   // no game ends below 0
        { "{\"a\":{\"Score\":1.5,\"FbId\":\"a\"},\"b\":{\"FbId\":\"b\"}}", 1, "b:0" },
        { "{\"a\":" + Entry("a", 1, new string('W', 10_000)) + "}", 1, "a:1" },
        { new string('[', 5000) + new string(']', 5000), 0, "" },
        { "{\"a\":" + Entry("a", 1) + ",\"a\":" + Entry("a", 2) + "}", 1, "a:2 a:1" },
        { "{\"a\":" + Entry("a", 1), 0, "" },
        { "{\"a\":{\"FbId\":\"\\ud800\",\"Score\":1},\"b\\udc00\":" + Entry("b", 2) + ",\"c\":" + Entry("c", 3) + "}", 1, "c:3" },
    };

    /// <summary>Entries with a field of the wrong kind, each beside a sound one that must win.</summary>
    public static TheoryData<string> WrongTypedEntries => new()
    {
        "{\"Score\":{\"a\":1},\"UserName\":[\"x\"],\"FbId\":5}",
        "{\"Score\":9000,\"UserName\":[\"x\"],\"FbId\":\"w\"}",
        "{\"Score\":9000,\"UserName\":\"W\",\"FbId\":5}",
        "{\"Score\":9000,\"UserName\":\"W\",\"FbId\":\"w\",\"CountryCode\":true}",
        "{\"Score\":\"9000\",\"UserName\":\"W\",\"FbId\":\"w\"}",
        "{\"Score\":true,\"UserName\":\"W\",\"FbId\":\"w\"}",
    };

    /// <summary>
    /// Where the bad entry carries 9000 it would beat the sound entry's 10 if it were accepted, so
    /// "s" winning shows that it was dropped before ordering. Both the top player and the ranking
    /// are checked, along with their stored copies.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongTypedEntries))]
    public void AnEntryWithAWrongTypedFieldIsNeitherShownNorStored(string wrong)
    {
        Reply("{\"w\":" + wrong + ",\"s\":" + Entry("s", 10, "Sound") + "}");
        var (status, top) = Top();
        Assert.Equal((1, "s", 10, "Sound"), (status, top!.FbId, top.Score, top.UserName));
        Assert.Equal("s", DataManager.GetBestLeader()!.FbId);

        var (_, list) = Ranking();
        Assert.Equal("s:10", Ids(list!));
        Assert.Equal("s:10", Ids(JsonHelper.FromJson<LeaderConfig>(DataManager.GetHighUser())));
    }

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void HostileAnswersAreReadWithoutThrowing(string body, int status, string ranking)
    {
        Reply(body);
        var (got, list) = Ranking();
        Assert.Equal(status, got);
        if (status == 1) Assert.Equal(ranking, Ids(list!));
        // Covers the 10,000-letter name, and also needs a UserName of null in the answer to be
        // read as something other than null.
        Assert.All(list ?? [], e => Assert.True(e.UserName.Length <= LeaderAnswer.MaxNameLength));
        // Looks in the log as well, because the callback's result alone would not reveal a
        // sequence that failed.
        Assert.DoesNotContain(world.Log.Errors, l => l.Contains("Step sequence failed"));
        // Puts the same answer through the other two queries. Their results are not compared; the
        // helpers only wait for the callbacks.
        board.ResetList();
        Top();
        Me("a");
    }
}
