/*
 * Runs the database client against a loopback HTTP server and checks the addresses it builds, the
 * status and text it reports, and the requests that arrive. Calls on the shared
 * FirebaseManager.Instance build up its Url step by step, and StartBuild sends it; the Get helper
 * wraps that for one query, stepping frames until the callback has come. A test sets server.Answer
 * before it sends, then takes what arrived with server.Next(). Uploads go through SaveData, which
 * reports a status, or SendData, which has no callback.
 */
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The database client over the real HTTP stack, against a loopback server.</summary>
public sealed class FirebaseClientTests : LoopbackWorld
{
    readonly FirebaseManager client;

    /// <summary>
    /// The base class's constructor runs first, so the server already has its address when the
    /// shared client is pointed at it.
    /// </summary>
    public FirebaseClientTests()
    {
        client = FirebaseManager.Instance;
        client.FirebaseUrl = server.BaseUrl;
    }

    (int status, string text) Get(Func<FirebaseManager, FirebaseManager> query)
    {
        (int, string)? result = null;
        int calls = 0;
        query(client).StartBuild((e, t) => { calls++; result = (e, t); });
        TestWorld.StepUntil(() => result != null, "the query's callback");
        // Three more frames give a second callback time to arrive; calls would then be 2 and the
        // next assertion would fail.
        TestWorld.Frames(3, 1f / 60f);
        Assert.Equal(1, calls);
        return result!.Value;
    }

    /// <summary>
    /// Each row is a script of steps parted by "; " and the address it must leave, without the
    /// base. The first parameter follows "?" and later ones "&amp;"; text values stand in quotes
    /// (%22), while limits are bare numbers, zero and negatives included. "all T; order Score; all
    /// U" ends as /U.json, because beginning a new address drops the table and parameters gathered
    /// before.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { "all T; order Score; last 5", "/T.json?orderBy=%22Score%22&limitToLast=5" },
        { "all T; order FbId; equal ", "/T.json?orderBy=%22FbId%22&equalTo=%22%22" },
        { "all T; first 0; last -3", "/T.json?limitToFirst=0&limitToLast=-3" },
        { "all T; order Score; all U", "/U.json" },
        { "id T 42; order Score", "/T/42.json?orderBy=%22Score%22" },
        { "config; last 1", "/Config.json?limitToLast=1" },
        { "all games/board", "/games/board.json" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void QueriesBuildTheirAddressStepByStep(string steps, string expected)
    {
        foreach (var step in steps.Split("; "))
        {
            // At most three parts: "id T 42" gives a table and an id, "config" only its word, and
            // "equal " with its trailing space an empty argument, which must still appear as
            // %22%22.
            var parts = step.Split(' ', 3);
            string arg = parts.Length > 1 ? parts[1] : "";
            // The returned client can be dropped because the steps gather in the shared instance;
            // its Url is read after the last one, without a request being sent.
            _ = parts[0] switch
            {
                "all" => client.GetAllData(arg),
                "id" => client.GetDataById(arg, parts[2]),
                "config" => client.GetConfigData(),
                "order" => client.OrderBy(arg),
                "equal" => client.EqualTo(arg),
                "first" => client.LimitToFirst(int.Parse(arg, CultureInfo.InvariantCulture)),
                "last" => client.LimitToLast(int.Parse(arg, CultureInfo.InvariantCulture)),
                _ => throw new ArgumentException("unknown step " + step),
            };
        }
        Assert.Equal(server.BaseUrl + expected, client.Url);
    }

    [Theory]
    [InlineData("42")]
    [InlineData("")]
    [InlineData("a\"&limitToFirst=1")]
    [InlineData("back\\slash\"quote")]
    [InlineData("two words & more=yes#frag")]
    [InlineData("Ánh 😀")]
    public void AQueryValueReachesTheDatabaseAsOneQuotedJsonText(string value)
    {
        var (status, _) = Get(c => c.GetAllData("Board").OrderBy("FbId").EqualTo(value));
        Assert.Equal(1, status);
        var r = server.Next();
        Assert.Equal("/Board.json", r.Path);
        // Exactly two parameters: with the value a"&limitToFirst=1, an unescaped ampersand would
        // show up here as a third key.
        Assert.Equal(new[] { "equalTo", "orderBy" }, r.Query.Keys.Order());
        Assert.Equal("\"FbId\"", r.Query["orderBy"]);
        // Reading the value back as JSON undoes the inner layer of escaping, so quotes and
        // backslashes must have been escaped for JSON before the whole was percent-encoded for the
        // address.
        Assert.Equal(value, JsonSerializer.Deserialize<string>(r.Query["equalTo"]));
    }

    /// <summary>
    /// A success passes the body on unchanged, even when it is empty, "null" or not JSON. For a
    /// failure the third value is only a fragment the message must contain; the break inside
    /// "line\nbreak" has to arrive as a space. The last row goes 100,000 bytes over
    /// WebRequest.MaxBodyBytes.
    /// </summary>
    public static TheoryData<LoopbackServer.Reply, int, string> Replies => new()
    {
        { LoopbackServer.Reply.Json("null"), 1, "null" },
        { LoopbackServer.Reply.Json(""), 1, "" },
        { LoopbackServer.Reply.Json("{\"b\":1,\"a\":2}"), 1, "{\"b\":1,\"a\":2}" },
        { LoopbackServer.Reply.Json("<html>not json"), 1, "<html>not json" },
        { new LoopbackServer.Reply(404, "nothing"), 0, "404" },
        { LoopbackServer.Reply.Error(401, "Permission denied"), 0, "401 Unauthorized: Permission denied" },
        { LoopbackServer.Reply.Error(400, "Index not defined, add \\\".indexOn\\\": \\\"Score\\\", for path \\\"/Board\\\", to the rules"), 0, "Index not defined" },
        { new LoopbackServer.Reply(500, "{\"error\":\"line\\nbreak\"}"), 0, "500 Internal Server Error: line break" },
        { LoopbackServer.Reply.Truncated("{\"a\":"), 0, "Cannot complete the request" },
        { LoopbackServer.Reply.Huge(WebRequest.MaxBodyBytes + 100_000), 0, "larger than 4 MB" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void AGetReportsOneOrZeroWithTheBodyOrTheErrorText(LoopbackServer.Reply reply, int status, string text)
    {
        server.Answer = _ => reply;
        var result = Get(c => c.GetAllData("Board"));
        Assert.Equal(status, result.status);
        if (status == 1)
        {
            Assert.Equal(text, result.text);
            Assert.Contains("GetCompleat complete!", world.Log.Infos);
        }
        else
        {
            Assert.Contains(text, result.text);
            Assert.DoesNotContain("GetCompleat complete!", world.Log.Infos);
            // The error text is logged on one line, whatever the server sent.
            Assert.Contains(world.Log.Lines, l => l.level == LogLevel.Warning && l.message == result.text);
            Assert.DoesNotContain('\n', result.text);
        }
    }

    [Theory]
    // A base address pasted into the settings with blanks or a line break before it; a web page
    // gives no-break spaces, which the address parser does not take for blanks.
    [InlineData(" ")]
    [InlineData("\r\n")]
    [InlineData("\u00a0")]
    [InlineData("\u2003\t")]
    public void AnAddressWithBlanksBeforeItStillReachesTheDatabase(string before)
    {
        client.FirebaseUrl = before + server.BaseUrl;
        var (status, _) = Get(c => c.GetAllData("Board").OrderBy("Score").LimitToLast(5));
        Assert.Equal(1, status);
        Assert.Equal("/Board.json?orderBy=%22Score%22&limitToLast=5", server.Next().RawUrl);
    }

    [Fact]
    public void AServerThatNeverAnswersFailsWithinTheTimeout()
    {
        // The setting is static, so the half second bounds both the query and the upload below.
        WebRequest.Timeout = TimeSpan.FromSeconds(0.5);
        server.Answer = _ => LoopbackServer.Reply.Never;
        var (status, text) = Get(c => c.GetAllData("Board"));
        Assert.Equal(0, status);
        Assert.Contains("timeout", text, StringComparison.OrdinalIgnoreCase);

        int? saved = null;
        client.SaveData(new LeaderConfig("1", "A", "US"), "Board", "1", e => saved = e);
        TestWorld.StepUntil(() => saved != null, "the upload's callback");
        Assert.Equal(0, saved);
    }

    /// <summary>
    /// The 2xx answers count as 1, even 204 with its empty body; the 400 and 503 count as 0.
    /// </summary>
    [Theory]
    [InlineData(200, 1)]
    [InlineData(204, 1)]
    [InlineData(400, 0)]
    [InlineData(503, 0)]
    public void AnUploadPutsTheRecordUnderTableAndIdAndReports(int answer, int expected)
    {
        server.Answer = _ => new LoopbackServer.Reply(answer, answer == 204 ? "" : "{}");
        int? status = null;
        var entry = new LeaderConfig("42", "Ánh", "VN") { Score = 1200 };
        client.SaveData(entry, "Board", "42", e => status = e);
        TestWorld.StepUntil(() => status != null, "the upload's callback");
        Assert.Equal(expected, status);
        var r = server.Next();
        Assert.Equal(("PUT", "/Board/42.json"), (r.Method, r.RawUrl));
        // The whole body is compared, so the field names, their order and the unescaped Á are all
        // fixed here.
        Assert.Equal("{\"CountryCode\":\"VN\",\"FbId\":\"42\",\"Score\":1200,\"UserName\":\"Ánh\"}", r.Body);
        Assert.Equal(expected == 1, world.Log.Infos.Contains("Upload complete!"));
    }

    /// <summary>
    /// Lookup and upload must escape an id alike, or a saved record could not be found again.
    /// Unescaped, the "?" in "a?b c" would begin the query; the space becomes %20, not a plus sign.
    /// </summary>
    [Theory]
    [InlineData("a?b c", "a%3Fb%20c")]
    [InlineData("100%", "100%25")]
    [InlineData("Ánh", "%C3%81nh")]
    [InlineData("-_~!*'()", "-_~%21%2A%27%28%29")]
    public void AnIdIsOneEscapedSegment(string id, string segment)
    {
        client.SendData(new LeaderConfig(), "Board", id);
        Assert.Equal("/Board/" + segment + ".json", server.Next().RawUrl);
        Get(c => c.GetDataById("Board", id));
        Assert.Equal("/Board/" + segment + ".json", server.Next().RawUrl);
    }

    /// <summary>
    /// Ids with characters a key may not hold, a lone surrogate that has no UTF-8 form, and one
    /// that is too long: 385 times é, at two bytes each, is 770 bytes, over the limit of 768.
    /// </summary>
    public static TheoryData<string> BadIds => new()
    {
        "", "a/b", "a.b", "x#y", "$id", "[0]", "a]", "tab\there", "\u007f", "half\ud800", new string('é', 385),
    };

    [Theory]
    [MemberData(nameof(BadIds), DisableDiscoveryEnumeration = true)]
    public void AnIdThatIsNoDatabaseKeySendsNothingAndReportsZero(string id)
    {
        int? saved = null;
        client.SaveData(new LeaderConfig(), "Board", id, e => saved = e);
        // No frame has been stepped, so the refusal must call back from within SaveData itself.
        Assert.Equal(0, saved);
        client.SendData(new LeaderConfig(), "Board", id);
        (int, string)? got = null;
        client.GetDataById("Board", id).StartBuild((e, t) => got = (e, t));
        Assert.Equal(0, got?.Item1);
        // One warning each from SaveData, SendData and StartBuild; for SendData it is the only
        // sign of the refusal.
        Assert.Equal(3, world.Log.Lines.Count(l => l.level == LogLevel.Warning && l.message.Contains("no database key")));

        // Anything sent above would reach the server before this marker.
        Get(c => c.GetAllData("marker"));
        Assert.Equal("/marker.json", server.Next().RawUrl);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void AKeyOfTheLongestLengthIsStillSent()
    {
        // The limit counts UTF-8 bytes: 384 times é is exactly 768, although the escaped segment
        // is 2304 characters long.
        string id = new string('é', 384);
        client.SendData(new LeaderConfig(), "Board", id);
        Assert.Equal("/Board/" + Uri.EscapeDataString(id) + ".json", server.Next().RawUrl);
    }

    [Fact]
    public void SequencesEndWithTheirObjectButAFireAndForgetUploadDoesNot()
    {
        // Holds back the answers until the client's object is destroyed, so both callbacks are
        // still pending at that moment.
        var gate = new ManualResetEventSlim();
        server.Answer = _ => { gate.Wait(TimeSpan.FromSeconds(5)); return LoopbackServer.Reply.Json("{}"); };
        int calls = 0;
        client.GetAllData("Board").StartBuild((_, _) => calls++);
        client.SaveData(new LeaderConfig(), "Board", "1", _ => calls++);
        client.SendData(new LeaderConfig("7", "Bo", ""), "Board", "7");
        Engine.Destroy(client.gameObject);
        TestWorld.Frames(1);
        gate.Set();

        var seen = new[] { server.Next(), server.Next(), server.Next() };
        Assert.Contains(seen, r => r.Method == "PUT" && r.RawUrl == "/Board/7.json");
        TestWorld.Frames(30, 1f / 60f);
        // Answers come over the network in real time, which stepped frames do not wait for; the
        // frames after this pause would deliver a late callback.
        Thread.Sleep(200);
        TestWorld.Frames(30, 1f / 60f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheQueryAddressIsTakenAtOnceSoTheNextQueryCanBeginRightAfter()
    {
        var results = new List<string>();
        client.GetAllData("First").StartBuild((_, _) => results.Add("first"));
        // Begun while the first query is still running: if that one read the shared Url later, it
        // would ask for the second address.
        client.GetAllData("Second").OrderBy("Score").StartBuild((_, _) => results.Add("second"));
        TestWorld.StepUntil(() => results.Count == 2, "both callbacks");
        // Sorted, since the two requests may reach the server in either order.
        var paths = new[] { server.Next(), server.Next() }.Select(r => r.RawUrl).Order().ToArray();
        Assert.Equal(new[] { "/First.json", "/Second.json?orderBy=%22Score%22" }, paths);
    }
}
