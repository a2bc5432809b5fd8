/*
 * Drives the embedded database with REST requests and checks answers, stored data, index rules and
 * sharing of the file. Most tests go through Send, Get and Put on an HttpClient whose handler
 * answers in process, while others call the database directly, start the operator's tool as a
 * separate process, or use the game's own client. Every client made by Client has its own database
 * object over the one file, so the file is what they share. The list named open holds clients to
 * dispose; tests that reopen or delete the file dispose and clear it first. NodeOrderForTests
 * sorts keys before they are compared with the expected ones.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilvora.Database;
using Tilvora.Platform;
using VantorGame;
using Xunit;
using WebRequest = Tilvora.Platform.IO.WebRequest;

namespace Tilvora.Tests;

/// <summary>The embedded database through the HTTP stack, as the client and an operator reach it.</summary>
public sealed class EmbeddedDatabaseTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-db-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Disposing an HttpClient disposes its handler too, so holding the clients is enough to
    /// release what was built under them.
    /// </summary>
    readonly List<IDisposable> open = new();
    readonly HttpClient http;
    /// <summary>
    /// Hides System.IO.File inside this class, which is why file calls below are written with the
    /// full namespace.
    /// </summary>
    string File => Path.Combine(dir, "database.sqlite");

    public EmbeddedDatabaseTests()
    {
        Directory.CreateDirectory(dir);
        // Follows CreateDirectory because Client builds the database on a file in that directory.
        http = Client();
    }

    public void Dispose()
    {
        foreach (var d in open) d.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A client over a new connection to the same file: another copy of the game.</summary>
    HttpClient Client()
    {
        var handler = new EmbeddedDatabaseHandler(new EmbeddedDatabase(File, "Leaderboard"));
        var client = new HttpClient(handler) { BaseAddress = new Uri(EmbeddedDatabaseHandler.BaseUrl) };
        open.Add(client);
        return client;
    }

    /// <summary>
    /// Opened at the first request, once however many requests come together; a run that asks
    /// nothing never opens it, and a database that could not be opened answers 503.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Opens_at_the_first_request_and_only_once(bool opens)
    {
        // Counts the factory calls of both handlers below. The requests may run on several
        // threads, hence the interlocked increment.
        int opened = 0;
        var handler = new EmbeddedDatabaseHandler(() =>
        {
            Interlocked.Increment(ref opened);
            return opens ? new EmbeddedDatabase(File, "Leaderboard") : null;
        });
        // Built and disposed without a request. The count must still be 0 afterwards, so neither
        // construction nor disposal may open the database.
        using (new HttpClient(new EmbeddedDatabaseHandler(() => { Interlocked.Increment(ref opened); return null; }))) { }
        using var client = new HttpClient(handler) { BaseAddress = new Uri(EmbeddedDatabaseHandler.BaseUrl) };
        open.Add(client);
        Assert.Equal(0, opened);
        // Eight requests start together, so several can arrive before the first has finished
        // opening.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.GetAsync("/Leaderboard.json")));
        // Holds for the null result too: a failed opening is remembered and answered with 503
        // instead of being tried again for the other seven requests.
        Assert.Equal(1, opened);
        Assert.All(answers, a => Assert.Equal(opens ? 200 : 503, (int)a.StatusCode));
    }

    (int status, string body) Send(string method, string path, string? body = null, HttpClient? via = null)
    {
        // Sends synchronously and returns the status instead of throwing, so refusals can be
        // checked as well. With a null body the request has no content at all, and with no client
        // given it goes through the test's own.
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = (via ?? http).Send(request);
        return ((int)response.StatusCode, response.Content.ReadAsStringAsync().Result);
    }

    string Get(string path, HttpClient? via = null)
    {
        var (status, body) = Send("GET", path, via: via);
        // The message carries the answer's body, because a refusal gives its reason there and a
        // bare status would hide it.
        Assert.True(status == 200, $"GET {path}: {status} {body}");
        return body;
    }

    void Put(string path, string body, HttpClient? via = null)
    {
        var (status, answer) = Send("PUT", path, body, via);
        Assert.True(status == 200, $"PUT {path}: {status} {answer}");
    }

    /// <summary>Member names of an object answer, sorted: the service gives no order.</summary>
    static string Keys(string body)
    {
        // Sorts ordinally, so "10" comes before "9"; tests with integer keys sort again with
        // NodeOrderForTests. An empty object gives no names, and an answer of null throws, since
        // it has no members to list.
        using var doc = JsonDocument.Parse(body);
        return string.Join(" ", doc.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void WritesReadBackAtEveryLevelAndAnAbsentNodeIsNull()
    {
        // A new database already has rules, yet its root reads as null: rules are not part of the
        // data tree.
        Assert.Equal("null", Get("/.json"));
        // A PUT answers with the stored value, its members in key order rather than as written:
        // UserName was sent first and comes back last.
        Assert.Equal((200, "{\"CountryCode\":\"VN\",\"Score\":5,\"UserName\":\"Ánh\"}"),
            Send("PUT", "/Leaderboard/42.json", "{\"UserName\":\"Ánh\",\"Score\":5,\"CountryCode\":\"VN\"}"));
        Assert.Equal("5", Get("/Leaderboard/42/Score.json"));
        Assert.Equal("\"Ánh\"", Get("/Leaderboard/42/UserName.json"));
        Assert.Equal("{\"42\":{\"CountryCode\":\"VN\",\"Score\":5,\"UserName\":\"Ánh\"}}", Get("/Leaderboard.json"));
        Assert.Equal("null", Get("/Leaderboard/43.json"));
        Assert.Equal("null", Get("/Nothing/here/at/all.json"));

        // A write to a child's address changes that child alone, so CountryCode and UserName are
        // still there in the answer below.
        Put("/Leaderboard/42/Score.json", "7.25");
        Put("/Leaderboard/42/Flag.json", "true");
        Assert.Equal("{\"CountryCode\":\"VN\",\"Flag\":true,\"Score\":7.25,\"UserName\":\"Ánh\"}", Get("/Leaderboard/42.json"));

        // A put replaces the whole node; a leaf in the way of a deeper write becomes an object.
        Put("/Leaderboard/42.json", "{\"Score\":1}");
        Assert.Equal("{\"Score\":1}", Get("/Leaderboard/42.json"));
        // Score holds the number 1 at this point. A node is either a value or a parent, so writing
        // beneath it discards the 1.
        Put("/Leaderboard/42/Score/deeper.json", "\"x\"");
        Assert.Equal("{\"Score\":{\"deeper\":\"x\"}}", Get("/Leaderboard/42.json"));
    }

    /// <summary>
    /// A node with integer keys comes back as an array when enough slots are filled: keys 0 and 2
    /// fill two of three and give an array with a null gap, while key 1 alone fills one of two and
    /// keys 0 and 7 two of eight, so those stay objects. A non-integer or negative key among them
    /// also keeps the object form, with integer keys sorted by number ahead of the rest.
    /// </summary>
    [Theory]
    [InlineData("null", "null")]
    [InlineData("{}", "null")]
    [InlineData("[]", "null")]
    [InlineData("{\"a\":{},\"b\":null,\"c\":[],\"d\":{\"e\":null,\"f\":[null]}}", "null")]
    [InlineData("{\"a\":{},\"b\":1}", "{\"b\":1}")]
    [InlineData("[1,\"two\",{\"three\":3}]", "[1,\"two\",{\"three\":3}]")]
    [InlineData("[null,\"b\",null]", "{\"1\":\"b\"}")]
    [InlineData("[null,\"b\",\"c\"]", "[null,\"b\",\"c\"]")]
    [InlineData("{\"0\":\"a\",\"2\":\"c\"}", "[\"a\",null,\"c\"]")]
    [InlineData("{\"0\":\"a\",\"7\":\"h\"}", "{\"0\":\"a\",\"7\":\"h\"}")]
    [InlineData("{\"10\":1,\"9\":2,\"a\":3,\"-1\":4}", "{\"-1\":4,\"9\":2,\"10\":1,\"a\":3}")]
    public void EmptiesAndNullsAreNeverStoredAndArraysComeBackAsTheServiceGivesThem(string written, string read)
    {
        // A neighbour outside Node. It keeps the root from being null, so the last check can tell
        // a removed Node from one left behind empty.
        Put("/Keep.json", "1");
        Put("/Node/x.json", written);
        Assert.Equal(read, Get("/Node/x.json"));
        // The emptied node takes its emptied parent with it; the rest stays.
        if (read == "null") Assert.Equal("{\"Keep\":1}", Get("/.json"));
    }

    [Fact]
    public void PatchUpdatesChildrenAndDeleteRemovesANode()
    {
        Put("/Config.json", "{\"Admob_Ads\":2,\"Time_Ads\":30,\"MoreGame\":[{\"appId\":\"1\"}]}");
        // A null member deletes its child and is left out of the answer, which lists what was
        // written. MoreGame is not named in the patch and therefore stays.
        Assert.Equal((200, "{\"Time_Ads\":45,\"Video_Ads\":1}"),
            Send("PATCH", "/Config.json", "{\"Time_Ads\":45,\"Video_Ads\":1,\"Admob_Ads\":null}"));
        Assert.Equal("{\"MoreGame\":[{\"appId\":\"1\"}],\"Time_Ads\":45,\"Video_Ads\":1}", Get("/Config.json"));
        // A member name may be a path below the patched address. Here it passes through element 0
        // of an array and adds appName beside appId.
        Send("PATCH", "/.json", "{\"Config/MoreGame/0/appName\":\"A\"}");
        Assert.Equal("{\"appId\":\"1\",\"appName\":\"A\"}", Get("/Config/MoreGame/0.json"));

        Assert.Equal((200, "null"), Send("DELETE", "/Config/MoreGame.json"));
        Assert.Equal("{\"Time_Ads\":45,\"Video_Ads\":1}", Get("/Config.json"));
        Send("DELETE", "/.json");
        Assert.Equal("null", Get("/.json"));
    }

    [Theory]
    // Each member of a PATCH replaces its node whole: an object given is not merged into the one stored.
    [InlineData("/P.json", "{\"a\":{\"x\":1}}", "{\"a\":{\"x\":1},\"b\":{\"y\":2}}")]
    [InlineData("/.json", "{\"P/a\":{\"x\":1}}", "{\"a\":{\"x\":1},\"b\":{\"y\":2}}")]
    [InlineData("/P.json", "{\"a/y\":3}", "{\"a\":{\"x\":0,\"y\":3,\"z\":{\"deep\":1}},\"b\":{\"y\":2}}")]
    [InlineData("/P.json", "{\"a\":5}", "{\"a\":5,\"b\":{\"y\":2}}")]
    public void PatchReplacesEachNamedNodeAndLeavesTheRest(string address, string patch, string after)
    {
        // Every row starts from this tree. Patching a with {"x":1} drops y and z, whereas the path
        // a/y changes y and leaves x and z alone.
        Put("/P.json", "{\"a\":{\"x\":0,\"y\":1,\"z\":{\"deep\":1}},\"b\":{\"y\":2}}");
        Assert.Equal(200, Send("PATCH", address, patch).status);
        Assert.Equal(after, Get("/P.json"));
    }

    /// <summary>
    /// The rows cover broken JSON, forbidden or control characters in keys, unpaired surrogates,
    /// 1e400 (beyond a double's range), a plain value at the root and a patch naming both a node
    /// and its child. Percent-encoded path characters count as what they decode to, so %23 is
    /// refused as #.
    /// </summary>
    [Theory]
    [InlineData("PUT", "/a.json", "{not json")]
    [InlineData("PUT", "/a.json", "")]
    [InlineData("PUT", "/a.json", "{\"b.c\":1}")]
    [InlineData("PUT", "/a.json", "{\"ok\":{\"$bad\":1}}")]
    [InlineData("PUT", "/a.json", "{\"x/y\":1}")]
    [InlineData("PUT", "/a.json", "{\"tab\\tkey\":1}")]
    [InlineData("PUT", "/a.json", "1e400")]
    [InlineData("PUT", "/a.json", "{\"k\\ud800\":1}")]
    [InlineData("PUT", "/a.json", "\"\\udc00\"")]
    [InlineData("GET", "/a.json?orderBy=%22%5Cud800%22", null)]
    [InlineData("PUT", "/.json", "5")]
    [InlineData("PUT", "/a%23b.json", "1")]
    [InlineData("PUT", "/a%5B0%5D.json", "1")]
    [InlineData("PUT", "/a%2Eb.json", "1")]
    [InlineData("GET", "/a%24b.json", null)]
    [InlineData("PATCH", "/a.json", "[1]")]
    [InlineData("PATCH", "/a.json", "{\"b\":1,\"b/c\":2}")]
    [InlineData("PATCH", "/a.json", "{\"b.c\":1}")]
    public void BadKeysAndBodiesAreAnswered400AndStoreNothing(string method, string path, string? body)
    {
        var (status, answer) = Send(method, path, body);
        Assert.Equal(400, status);
        using var doc = JsonDocument.Parse(answer);
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("error").GetString()));
        // The root must still be null, so a body is checked whole before it is stored: in the row
        // with $bad, the valid parent key ok must not remain.
        Assert.Equal("null", Get("/.json"));
    }

    [Fact]
    public void NestingBeyondThirtyTwoLevelsIsRefused()
    {
        // Thirty-two nested objects under n make a path of 33 keys and are refused. Cutting the
        // first five characters, {"a":, and the last brace removes one level, and the resulting
        // path of 32 is taken.
        string deep = string.Concat(Enumerable.Repeat("{\"a\":", 32)) + "1" + new string('}', 32);
        Assert.Equal(400, Send("PUT", "/n.json", deep).status);
        Assert.Equal(200, Send("PUT", "/n.json", deep[5..^1]).status);
    }

    [Fact]
    public void AddressesOutsideTheInterfaceAreRefused()
    {
        // Data is addressed with a .json ending; without it the address is unknown (404), while a
        // known address with an unsupported method is 405.
        Assert.Equal(404, Send("GET", "/Leaderboard").status);
        Assert.Equal(405, Send("POST", "/Leaderboard.json", "{}").status);
    }

    void SeedBoard()
    {
        // One entry for each kind of Score: number, text, boolean, object, absent, and g, which is
        // a plain value with no children. The ties at 500 and at -5 test the order by key, and
        // keys 9 and 10 tell numeric order from text order.
        Put("/Leaderboard.json", """
            {"a":{"FbId":"a","Score":300},"b":{"FbId":"b","Score":500},"c":{"FbId":"c","Score":500},
             "d":{"FbId":"d","Score":100},"e":{"FbId":"e","Score":"text"},"f":{"FbId":"f"},"g":7,
             "h":{"FbId":"h","Score":true},"i":{"FbId":"i","Score":{"deep":1}},"10":{"FbId":"10","Score":-5},
             "9":{"FbId":"9","Score":-5}}
            """);
    }

    [Theory]
    // Order: missing (f, g), false/true (h), numbers, texts (e), objects (i); ties by key, integer keys first.
    [InlineData("orderBy=\"Score\"&limitToLast=3", "c e i")]
    [InlineData("orderBy=\"Score\"&limitToLast=6", "a b c d e i")]
    [InlineData("orderBy=\"Score\"&limitToFirst=3", "f g h")]
    [InlineData("orderBy=\"Score\"&limitToFirst=5", "9 10 f g h")]
    [InlineData("orderBy=\"Score\"&limitToLast=100", "9 10 a b c d e f g h i")]
    [InlineData("orderBy=\"Score\"", "9 10 a b c d e f g h i")]
    [InlineData("orderBy=\"Score\"&startAt=300", "a b c e i")]
    [InlineData("orderBy=\"Score\"&startAt=100&endAt=300", "a d")]
    [InlineData("orderBy=\"Score\"&equalTo=500", "b c")]
    [InlineData("orderBy=\"Score\"&equalTo=-5&limitToFirst=1", "9")]
    [InlineData("orderBy=\"Score\"&equalTo=-5&limitToLast=1", "10")]
    [InlineData("orderBy=\"Score\"&equalTo=\"text\"", "e")]
    [InlineData("orderBy=\"Score\"&equalTo=true", "h")]
    [InlineData("orderBy=\"Score\"&equalTo=null", "f g")]
    [InlineData("orderBy=\"Score\"&endAt=null", "f g")]
    [InlineData("orderBy=\"Score\"&startAt=\"a\"", "e i")]
    [InlineData("orderBy=\"FbId\"&equalTo=\"c\"", "c")]
    [InlineData("orderBy=\"FbId\"&equalTo=\"nobody\"", "")]
    [InlineData("orderBy=\"$key\"&limitToFirst=3", "9 10 a")]
    [InlineData("orderBy=\"$key\"&startAt=\"b\"&endAt=\"d\"", "b c d")]
    [InlineData("orderBy=\"$key\"&equalTo=\"10\"", "10")]
    public void QueriesSelectTheServicesChildren(string query, string keys)
    {
        // By Score the seeded children run f g h 9 10 d a b c e i. The limits cut from one end of
        // that line, so the last three are c e i, and startAt=300 also lets through the later
        // kinds, e and i.
        SeedBoard();
        string body = Get("/Leaderboard.json?" + query);
        // An answer object promises no order, so this compares which children were chosen, not
        // their sequence. The selected keys are put in key order on both sides; an answer without
        // children becomes an empty list.
        Assert.Equal(keys, string.Join(" ", Keys(body).Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(NodeOrderForTests.Keys)));
    }

    [Theory]
    // Keys that read as integers come first, by number; the rest by text.
    [InlineData("/Keys.json?orderBy=%22$key%22&limitToFirst=2", "-1 9")]
    [InlineData("/Keys.json?orderBy=%22$key%22&limitToLast=2", "a b")]
    [InlineData("/Keys.json?orderBy=%22$key%22&startAt=%229%22&limitToFirst=3", "9 10 100")]
    [InlineData("/Keys.json?orderBy=%22$key%22&endAt=%2210%22", "-1 9 10")]
    [InlineData("/Keys.json?orderBy=%22$value%22&limitToFirst=3", "-1 9 10")]
    // Values: false before true, both before numbers, texts, then objects.
    [InlineData("/Values.json?orderBy=%22$value%22&limitToFirst=1", "no")]
    [InlineData("/Values.json?orderBy=%22$value%22&limitToFirst=2", "no yes")]
    [InlineData("/Values.json?orderBy=%22$value%22&startAt=true&limitToFirst=2", "yes zero")]
    [InlineData("/Values.json?orderBy=%22$value%22&endAt=false", "no")]
    [InlineData("/Values.json?orderBy=%22$value%22&equalTo=false", "no")]
    [InlineData("/Values.json?orderBy=%22$value%22&limitToLast=2", "obj text")]
    [InlineData("/Rows.json?orderBy=%22v%22&limitToFirst=2", "n1 n2")]
    [InlineData("/Rows.json?orderBy=%22v%22&limitToLast=1", "n3")]
    [InlineData("/Rows.json?orderBy=%22v%22&endAt=false", "n1")]
    public void KeysAndValuesSortInTheServicesOrder(string address, string keys)
    {
        // Gives whichever top-level node is queried an index on its values and on v, without which
        // the $value and v queries would be refused. Ordering by $key needs no index.
        Put("/.settings/rules.json", "{\"rules\":{\"$any\":{\".indexOn\":[\".value\",\"v\"]}}}");
        Put("/Keys.json", "{\"b\":6,\"10\":3,\"9\":2,\"100\":4,\"a\":5,\"-1\":1}");
        // Ordered by value these run no, yes, zero, text, obj. The last two are therefore text and
        // obj, which the expected string lists in key order as "obj text".
        Put("/Values.json", "{\"yes\":true,\"no\":false,\"zero\":0,\"text\":\"t\",\"obj\":{\"x\":1}}");
        Put("/Rows.json", "{\"n2\":{\"v\":true},\"n1\":{\"v\":false},\"n3\":{\"v\":1}}");
        Assert.Equal(keys, string.Join(" ", Keys(Get(address)).Split(' ').Order(NodeOrderForTests.Keys)));
    }

    [Fact]
    public void AQueryAnswerCarriesWholeEntriesAndPercentEncodedValuesWork()
    {
        SeedBoard();
        Put("/Leaderboard/q.json", "{\"FbId\":\"a\\\"&b\",\"Score\":1}");
        // The value is encoded twice: as JSON, so that its quote does not end the text, then for
        // the address, so that & does not start another parameter.
        string quoted = Uri.EscapeDataString(JsonSerializer.Serialize("a\"&b"));
        Assert.Equal("{\"q\":{\"FbId\":\"a\\\"&b\",\"Score\":1}}", Get("/Leaderboard.json?orderBy=%22FbId%22&equalTo=" + quoted));
        Assert.Equal("{\"b\":{\"FbId\":\"b\",\"Score\":500}}", Get("/Leaderboard.json?orderBy=%22FbId%22&equalTo=%22b%22"));
        // Pretty printing uses two spaces and bare line feeds on every platform, as the exact
        // comparison demands.
        Assert.Equal("{\n  \"b\": {\n    \"FbId\": \"b\",\n    \"Score\": 500\n  }\n}", Get("/Leaderboard.json?orderBy=%22FbId%22&equalTo=%22b%22&print=pretty"));
    }

    [Theory]
    [InlineData("orderBy=\"UserName\"", "Index not defined, add \".indexOn\": \"UserName\", for path \"/Leaderboard\", to the rules")]
    [InlineData("orderBy=\"$value\"", "Index not defined, add \".indexOn\": \".value\", for path \"/Leaderboard\", to the rules")]
    [InlineData("limitToLast=5", "orderBy must be defined when other query parameters are defined")]
    [InlineData("orderBy=Score", "orderBy must be a valid JSON encoded path")]
    [InlineData("orderBy=\"Score\"&limitToFirst=1&limitToLast=1", "limitToFirst and limitToLast cannot both be specified")]
    [InlineData("orderBy=\"Score\"&limitToLast=-1", "limitToLast must be a positive integer")]
    [InlineData("orderBy=\"Score\"&equalTo=5&startAt=1", "equalTo cannot be specified in addition to startAt or endAt")]
    [InlineData("orderBy=\"Score\"&startAt=[1]", "startAt must be a JSON number, text, boolean or null")]
    [InlineData("orderBy=\"$key\"&startAt=5", "When orderBy is \"$key\", startAt, endAt and equalTo must be texts")]
    public void BadQueriesAreAnswered400WithTheReason(string query, string error)
    {
        // The seeded board has the default indexes, Score, FbId and CountryScore, so UserName and
        // $value are refused for want of an index and the other rows for the form of their
        // parameters.
        SeedBoard();
        var (status, body) = Send("GET", "/Leaderboard.json?" + query);
        Assert.Equal(400, status);
        // Compares the whole text, so a reworded message in the database breaks this test as well
        // as whoever reads the reason.
        Assert.Equal(error, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public void RulesAreKeptBesideTheDataAndDecideWhichQueriesMayRun()
    {
        // The rules a new file starts with. The first node's name comes from the table given when
        // the database is opened, here Leaderboard.
        Assert.Equal("{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"Score\",\"FbId\",\"CountryScore\"]},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}", Get("/.settings/rules.json"));
        Put("/Scores/x.json", "{\"v\":1}");
        Put("/Scores/y.json", "{\"v\":2}");
        // Both children have a v, but no rule indexes it, so the query is refused instead of being
        // answered by a scan.
        Assert.Equal(400, Send("GET", "/Scores.json?orderBy=%22v%22&limitToLast=1").status);
        // A document without a top-level rules member is not taken, and the earlier rules stay in
        // force.
        Assert.Equal(400, Send("PUT", "/.settings/rules.json", "{\"nope\":1}").status);

        // An index may be a single name or a list. Scores has a rule of its own, and $any stands
        // for the top-level nodes that have none, such as Numbers below.
        Put("/.settings/rules.json", "{\"rules\":{\"Scores\":{\".indexOn\":\"v\"},\"$any\":{\".indexOn\":[\".value\"]}}}");
        Assert.Equal("{\"y\":{\"v\":2}}", Get("/Scores.json?orderBy=%22v%22&limitToLast=1"));
        Put("/Numbers.json", "{\"a\":3,\"b\":1,\"c\":2}");
        // The values are a=3, b=1 and c=2, so the lowest two belong to b and c.
        Assert.Equal("b c", Keys(Get("/Numbers.json?orderBy=%22$value%22&limitToFirst=2")));
        // The rules outlive the connection.
        Assert.Contains("$any", Get("/.settings/rules.json", Client()));
    }

    /// <summary>
    /// Missing names are appended to an index already there: "Score" alone becomes Score, FbId,
    /// CountryScore. A complete list keeps its own order, a wildcard that covers the node makes a
    /// named rule unnecessary, and a table with a slash is indexed at the nested node.
    /// </summary>
    [Theory]
    // The rules found at open, the leaderboard node, and the rules the game leaves (null: as found).
    [InlineData(null, "Weekly/Top", "{\"rules\":{\"Weekly\":{\"Top\":{\".indexOn\":[\"Score\",\"FbId\",\"CountryScore\"]}},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}")]
    [InlineData("{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"Score\",\"FbId\"]}}}", "Weekly",
        "{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"Score\",\"FbId\"]},\"Weekly\":{\".indexOn\":[\"Score\",\"FbId\",\"CountryScore\"]},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}")]
    [InlineData("{\"rules\":{\".read\":true,\"Weekly\":{\".indexOn\":\"Score\",\"$id\":{\".write\":true}}}}", "Weekly",
        "{\"rules\":{\".read\":true,\"Weekly\":{\".indexOn\":[\"Score\",\"FbId\",\"CountryScore\"],\"$id\":{\".write\":true}},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}")]
    [InlineData("{\"rules\":{\"Weekly\":{\".indexOn\":[\"FbId\",\"UserName\",\"CountryScore\",\"Score\"]}}}", "Weekly", "{\"rules\":{\"Weekly\":{\".indexOn\":[\"FbId\",\"UserName\",\"CountryScore\",\"Score\"]},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}")]
    [InlineData("{\"rules\":{\"$any\":{\".indexOn\":[\"Score\",\"CountryScore\",\"FbId\"]}}}", "Weekly", "{\"rules\":{\"$any\":{\".indexOn\":[\"Score\",\"CountryScore\",\"FbId\"]},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}")]
    public void AtOpenTheLeaderboardNodeIsIndexedWhateverItIsCalledAndOtherRulesStay(string? found, string table, string? left)
    {
        // Written through a database opened for Leaderboard, then closed, so that the opening
        // below meets these rules already in the file.
        if (found != null) Put("/.settings/rules.json", found);
        foreach (var d in open) d.Dispose();
        open.Clear();
        // The constructor's client may have made the file with Leaderboard's rules; without it,
        // the opening below starts from the defaults for the given table.
        if (found == null) System.IO.File.Delete(File);
        // Opened under the row's own table name, which is the moment its index is added. The calls
        // below go straight to Handle, without HTTP.
        using var db = new EmbeddedDatabase(File, table);
        Assert.Equal(left ?? found, db.Handle("GET", "/.settings/rules.json", "", null).Body);
        db.Handle("PUT", "/" + table + "/p1.json", "", Encoding.UTF8.GetBytes("{\"FbId\":\"p1\",\"Score\":5}"));
        // Runs both kinds of query, the ranking by score and the lookup by id, as either would be
        // refused if its index were missing.
        foreach (var order in new[] { "orderBy=%22Score%22&limitToLast=5", "orderBy=%22FbId%22&equalTo=%22p1%22" })
            Assert.Equal((200, "{\"p1\":{\"FbId\":\"p1\",\"Score\":5}}"), Tuple(db.Handle("GET", "/" + table + ".json", order, null)));
    }

    static (int, string) Tuple(DatabaseAnswer a) => (a.Status, a.Body);

    [Fact]
    public void TheOperatorToolReadsTheLeaderboardNodeFromTheGamesSettings()
    {
        foreach (var d in open) d.Dispose();
        open.Clear();
        // Removed so that the tool creates the database itself and the table name in its rules can
        // come only from what the tool read.
        System.IO.File.Delete(File);
        System.IO.File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"LEADER_TABLE\":\"Weekly\"}");
        // The environment is not the game's setting and must not win over the file.
        var (code, output, _) = RunTool(("LEADER_TABLE", "Elsewhere"), "GET", "/.settings/rules.json");
        Assert.Equal(0, code);
        Assert.Equal("{\"rules\":{\"Weekly\":{\".indexOn\":[\"Score\",\"FbId\",\"CountryScore\"]},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}", output.Trim());
        (code, output, _) = RunTool(null, "PUT", "/Weekly/p1.json", "{\"FbId\":\"p1\",\"Score\":5}");
        Assert.Equal(0, code);
        (code, output, _) = RunTool(null, "GET", "/Weekly.json?orderBy=%22Score%22&limitToLast=5&print=silent");
        // Silent printing writes nothing, so the exit code is the sole sign of success.
        Assert.Equal((0, ""), (code, output));
        (code, output, _) = RunTool(null, "GET", "/Weekly.json?orderBy=%22Score%22&limitToLast=5");
        Assert.Equal((0, "{\"p1\":{\"FbId\":\"p1\",\"Score\":5}}"), (code, output.Trim()));
    }

    [Fact]
    public void TheOperatorToolProvesADaysBoardAndRemovesTheEntriesThatFail()
    {
        var day = new DateOnly(2027, 1, 2);
        // A record of a game played for this day with the score it truly reaches, so the honest
        // entry passes and the others fail for one known reason.
        var (record, score) = RecordVerifierTests.PlayedGame(day);
        string Entry(string id, int s, string r) => $"{{\"CountryCode\":\"VN\",\"FbId\":\"{id}\",\"Score\":{s},\"UserName\":\"x\",\"Record\":\"{r}\",\"Version\":1}}";
        Put("/Daily/2027-01-02/honest.json", Entry("honest", score, record));
        // The honest game's record beside a score ten higher: replaying the record gives the lower
        // score, hence WrongScore below.
        Put("/Daily/2027-01-02/raised.json", Entry("raised", score + 10, record));
        Put("/Daily/2027-01-02/bare.json", "{\"FbId\":\"bare\",\"Score\":2147483647}");
        Put("/Daily/2027-01-03/other.json", Entry("other", score + 10, record));

        var (code, output, _) = RunTool(null, "verify-day", "2027-01-02");
        // Exit 1 reports that entries failed. They are listed in key order with tabs between id,
        // score and verdict; bare carries no Version and fails on that before its score matters.
        Assert.Equal(1, code);
        Assert.Equal(new[] { "bare\t2147483647\tWrongVersion", $"honest\t{score}\tValid", $"raised\t{score + 10}\tWrongScore", "2027-01-02: 3 entries, 2 failed" },
            output.Trim().Split('\n'));
        (code, output, _) = RunTool(null, "verify-day", "2027-01-02", "--remove");
        // The same two failures give exit 0 here, because the entries were removed.
        Assert.Equal(0, code);
        Assert.EndsWith("3 entries, 2 failed, 2 removed", output.Trim());
        Assert.Equal("honest", Keys(Get("/Daily/2027-01-02.json")));
        Assert.Equal("other", Keys(Get("/Daily/2027-01-03.json")));          // another day is not touched
        // A date in another form than 2027-01-02 is a usage error, exit 2, distinct from the 1 for
        // failed entries.
        Assert.Equal(2, RunTool(null, "verify-day", "2 January").code);
    }

    /// <summary>
    /// An operator's slip is refused with a message and exit 2, before anything is made: a mistyped
    /// data directory is not created, a missing body file is named. Rules whose index is not a
    /// child's name are refused as the service refuses them.
    /// </summary>
    [Theory]
    [InlineData("missing-dir", "GET", "/Leaderboard.json", null, 2, "no data directory")]
    [InlineData("", "PUT", "/Config.json", "@/nonexistent/config.json", 2, "/nonexistent/config.json cannot be read")]
    [InlineData("", "PUT", "/.settings/rules.json", "{\"rules\":{\"Leaderboard\":{\".indexOn\":5}}}", 1, ".indexOn")]
    public void TheOperatorToolRefusesASlipWithAMessage(string where, string method, string path, string? body, int code, string message)
    {
        string target = where == "" ? dir : Path.Combine(dir, where);
        // A null body leaves the argument out altogether, as an operator would for a GET.
        var (exit, output, errors) = RunToolIn(target, null, body == null ? [method, path] : [method, path, body]);
        // Exit 2 is the tool's own refusal of its arguments; exit 1 in the rules row is a request
        // the database turned down.
        Assert.True(exit == code, output + errors);
        // Searched in both streams, so a row need not say which one carries the message.
        Assert.Contains(message, output + errors);
        Assert.DoesNotContain("Unhandled exception", errors);
        Assert.False(Directory.Exists(Path.Combine(dir, "missing-dir")));
    }

    [Theory]
    [InlineData("{\"rules\":{\"Leaderboard\":{\".indexOn\":5}}}")]
    [InlineData("{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"Score\",5]}}}")]
    [InlineData("{\"rules\":{\"Leaderboard\":{\".indexOn\":\"\"}}}")]
    [InlineData("{\"rules\":{\"A\":{\"$b\":{\".indexOn\":{\"Score\":true}}}}}")]
    [InlineData("{\"rules\":{\".indexOn\":null}}")]
    public void RulesWithAnIndexThatNamesNoChildAreRefused(string rules)
    {
        // Read first and compared at the end, so a refused document must leave the earlier rules
        // exactly as they were.
        string before = Get("/.settings/rules.json");
        var (status, body) = Send("PUT", "/.settings/rules.json", rules);
        Assert.Equal(400, status);
        Assert.Contains(".indexOn", body);
        Assert.Equal(before, Get("/.settings/rules.json"));
    }

    (int code, string output, string errors) RunTool((string, string)? env, params string[] args) => RunToolIn(dir, env, args);

    static (int code, string output, string errors) RunToolIn(string dataDir, (string, string)? env, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The tool takes the data directory first, then the request. ArgumentList passes each
        // argument whole, so the quotes in a JSON body need no escaping.
        psi.ArgumentList.Add(ToolPath);
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The pattern does not match a null env, so a variable is added to the inherited
        // environment only when a test gives one.
        if (env is var (name, value)) psi.Environment[name] = value;
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("the tool did not start");
        // Read before waiting for the exit, because a process blocked on a full output pipe would
        // not finish.
        string output = p.StandardOutput.ReadToEnd(), errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the tool did not finish");
        return (p.ExitCode, output, errors);
    }

    [Theory]
    // Shallow: an object's children cut to true, a leaf as it is; no ordering beside it.
    [InlineData("GET", "/Leaderboard.json?shallow=true", null, 200, "{\"a\":true,\"b\":true,\"g\":true}")]
    [InlineData("GET", "/.json?shallow=true", null, 200, "{\"Leaderboard\":true}")]
    [InlineData("GET", "/Leaderboard/g.json?shallow=true", null, 200, "7")]
    [InlineData("GET", "/Leaderboard/a/Nothing.json?shallow=true", null, 200, "null")]
    [InlineData("GET", "/Leaderboard.json?shallow=false", null, 200,
        "{\"a\":{\"FbId\":\"a\",\"Score\":300,\"Stats\":{\"Lines\":9}},\"b\":{\"FbId\":\"b\",\"Score\":500,\"Stats\":{\"Lines\":2}},\"g\":7}")]
    [InlineData("GET", "/Leaderboard.json?shallow=true&orderBy=%22$key%22", null, 400, null)]
    [InlineData("GET", "/Leaderboard.json?shallow=yes", null, 400, null)]
    // Silent: a success is 204 with no body, for reads and writes; a failure still says why.
    [InlineData("GET", "/Leaderboard/a.json?print=silent", null, 204, "")]
    [InlineData("PUT", "/Leaderboard/c.json?print=silent", "{\"Score\":1}", 204, "")]
    [InlineData("PATCH", "/Leaderboard/a.json?print=silent", "{\"Score\":1}", 204, "")]
    [InlineData("DELETE", "/Leaderboard/a.json?print=silent", null, 204, "")]
    [InlineData("PUT", "/Leaderboard/c.json?print=silent", "{bad", 400, null)]
    [InlineData("GET", "/Leaderboard/a/Stats.json?print=pretty", null, 200, "{\n  \"Lines\": 9\n}")]
    [InlineData("GET", "/Leaderboard.json?print=loud", null, 400, null)]
    // A child path below the children, with its own index rule; children without it come first.
    [InlineData("GET", "/Leaderboard.json?orderBy=%22Stats/Lines%22&limitToLast=1", null, 200,
        "{\"a\":{\"FbId\":\"a\",\"Score\":300,\"Stats\":{\"Lines\":9}}}")]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22Stats/Lines%22&limitToFirst=2", null, 200,
        "{\"b\":{\"FbId\":\"b\",\"Score\":500,\"Stats\":{\"Lines\":2}},\"g\":7}")]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22Stats/Lines%22&startAt=3", null, 200,
        "{\"a\":{\"FbId\":\"a\",\"Score\":300,\"Stats\":{\"Lines\":9}}}")]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22Stats/Lines%22&equalTo=null", null, 200, "{\"g\":7}")]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22Stats/Games%22", null, 400, null)]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22Stats//%22", null, 400, null)]
    // One ordering per query.
    [InlineData("GET", "/Leaderboard.json?orderBy=%22Score%22&orderBy=%22FbId%22&limitToLast=1", null, 400, null)]
    // No child carries a priority: all tie at the lowest, and go by key.
    [InlineData("GET", "/Leaderboard.json?orderBy=%22$priority%22&limitToFirst=1", null, 200,
        "{\"a\":{\"FbId\":\"a\",\"Score\":300,\"Stats\":{\"Lines\":9}}}")]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22$priority%22&limitToLast=1", null, 200, "{\"g\":7}")]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22$priority%22&startAt=1", null, 200, "{}")]
    [InlineData("GET", "/Leaderboard.json?orderBy=%22$priority%22&equalTo=null&limitToFirst=1", null, 200,
        "{\"a\":{\"FbId\":\"a\",\"Score\":300,\"Stats\":{\"Lines\":9}}}")]
    public void TheRestInterfacesOtherQueryOptionsAnswerAsTheServiceDoes(string method, string address, string? body, int status, string? answer)
    {
        // Replaces the default rules, as ordering by Stats/Lines needs an index on that path.
        // Stats/Games has none and is refused in one of the rows.
        Put("/.settings/rules.json", "{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"Score\",\"FbId\",\"Stats/Lines\"]}}}");
        // By Stats/Lines the order is g (no such child), b (2), a (9), which explains why
        // limitToFirst=2 gives b and g and startAt=3 leaves a.
        Put("/Leaderboard.json", "{\"a\":{\"FbId\":\"a\",\"Score\":300,\"Stats\":{\"Lines\":9}},\"b\":{\"FbId\":\"b\",\"Score\":500,\"Stats\":{\"Lines\":2}},\"g\":7}");
        // The whole tree before the request, against which the last two checks tell whether
        // anything was stored.
        string before = Get("/.json");
        var (got, text) = Send(method, address, body);
        Assert.True(got == status, $"{method} {address}: {got} {text}");
        // A row with a null answer expects an error: the body must then be JSON with a reason,
        // whatever its wording.
        if (answer != null) Assert.Equal(answer, text);
        else Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(text).RootElement.GetProperty("error").GetString()));
        if (status != 200 && status != 204) Assert.Equal(before, Get("/.json"));
        // A silent write has no body to show its effect, so the tree itself must have changed.
        if (status == 204 && method != "GET") Assert.NotEqual(before, Get("/.json"));
    }

    /// <summary>
    /// A database made before the country ranking, on the default rules of then or an operator's,
    /// gains the country index at its next opening, so the LOCAL query runs on it; the rest stays.
    /// </summary>
    [Theory]
    [InlineData("{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"Score\",\"FbId\"]}}}", "{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"Score\",\"FbId\",\"CountryScore\"]},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}")]
    [InlineData("{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"FbId\",\"Score\"]}}}", "{\"rules\":{\"Leaderboard\":{\".indexOn\":[\"FbId\",\"Score\",\"CountryScore\"]},\"Daily\":{\"$day\":{\".indexOn\":[\"Score\"]}}}}")]
    public void EarlierRulesGainTheCountryIndexAtTheNextOpening(string stored, string reopened)
    {
        // This connection is already open, so the rules are stored as given. The second client
        // opens the file afresh, and that opening appends CountryScore after the names already
        // listed and adds the Daily rule.
        Put("/.settings/rules.json", stored);
        Assert.Equal(reopened, Get("/.settings/rules.json", Client()));
    }

    [Fact]
    public void TwoCopiesOfTheGameShareTheFileAndEveryAnsweredWriteIsOnDisk()
    {
        // A second database object on the same file, so what it sees of the first one's writes has
        // come through SQLite.
        var other = Client();
        Put("/Leaderboard/u1.json", "{\"FbId\":\"u1\",\"Score\":10}");
        Put("/Leaderboard/u2.json", "{\"FbId\":\"u2\",\"Score\":20}", other);
        Assert.Equal("u1 u2", Keys(Get("/Leaderboard.json", other)));
        Assert.Equal("u1 u2", Keys(Get("/Leaderboard.json?orderBy=%22Score%22&limitToLast=2")));

        // Writers from both at once: each write is one transaction, none is lost.
        Parallel.For(0, 40, i => Put($"/Leaderboard/p{i}.json", $"{{\"FbId\":\"p{i}\",\"Score\":{i}}}", i % 2 == 0 ? http : other));
        // u1 and u2 from above plus the forty parallel entries make 42; a write lost between the
        // two connections would lower the count.
        Assert.Equal(42, JsonDocument.Parse(Get("/Leaderboard.json")).RootElement.EnumerateObject().Count());

        // A separate connection sees the journal mode because WAL is recorded in the file itself.
        // It is unpooled, so disposing it closes the file.
        using var raw = new SqliteConnection("Data Source=" + File + ";Pooling=False");
        raw.Open();
        using var c = raw.CreateCommand();
        c.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", c.ExecuteScalar());
        // With every client closed, the new one below has no earlier connection to lean on and
        // must find p39 in the file.
        foreach (var d in open) d.Dispose();
        open.Clear();
        Assert.Equal("{\"FbId\":\"p39\",\"Score\":39}", Get("/Leaderboard/p39.json", Client()));
    }

    /// <summary>The operator's request tool, built beside these tests.</summary>
    static string ToolPath
    {
        get
        {
            // The tests run from bin, configuration, framework, and the tool is built into a
            // folder of the same shape, so the last two names are carried over: tests built as
            // Debug use the Debug tool. The trailing separator goes first, as GetFileName would
            // otherwise return nothing.
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            string tfm = Path.GetFileName(here), configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
            var dll = Path.Combine(RepoFiles.Root, "tools", "Tilvora.Database", "bin", configuration, tfm, "tilvora-database.dll");
            // Fails with the expected path, where starting dotnet on a missing file would give a
            // less direct error.
            if (!System.IO.File.Exists(dll)) throw new FileNotFoundException("database tool not built", dll);
            return dll;
        }
    }

    [Fact]
    public void AnotherProcessWritesTheSameFileWhileThisOneDoes()
    {
        // Four processes each send 25 entries in one PATCH. ToList forces the lazy Select to run,
        // so they are started before the loop of writes below and can overlap with it.
        var others = Enumerable.Range(0, 4).Select(n =>
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ToolPath, dir, "PATCH", "/Leaderboard.json",
                "{" + string.Join(",", Enumerable.Range(0, 25).Select(i => $"\"o{n}-{i}\":{{\"FbId\":\"o{n}-{i}\",\"Score\":{i}}}")) + "}" })
                psi.ArgumentList.Add(a);
            return System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("the tool did not start");
        }).ToList();
        // Sixty separate writes from this process. Put fails on anything but 200, so a file locked
        // by another writer must be waited for, not reported.
        for (int i = 0; i < 60; i++) Put($"/Leaderboard/me{i}.json", $"{{\"FbId\":\"me{i}\",\"Score\":{i}}}");
        foreach (var p in others)
        {
            Assert.True(p.WaitForExit(60_000), "the other process did not finish");
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd());
            p.Dispose();
        }
        // 4 × 25 from the tool and 60 from here make 160, with distinct key prefixes so that no
        // entry can replace another.
        Assert.Equal(160, JsonDocument.Parse(Get("/Leaderboard.json")).RootElement.EnumerateObject().Count());
        // The last entry of the last process, found through the FbId index, shows that the index
        // also covers what other processes wrote.
        Assert.Equal("{\"o3-24\":{\"FbId\":\"o3-24\",\"Score\":24}}", Get("/Leaderboard.json?orderBy=%22FbId%22&equalTo=%22o3-24%22"));
    }

    [Fact]
    public void TheGameReachesTheEmbeddedDatabaseThroughItsOwnClient()
    {
        var world = TestWorld.Reset();
        // Set after the reset and before the first use of the board, so that its requests reach
        // this file.
        Tilvora.Platform.Platform.Http = new EmbeddedDatabaseHandler(new EmbeddedDatabase(File, "Leaderboard"));
        var board = GameFirebaseConfig.Instance;
        // With no cloud address configured, the client already points at the embedded database's
        // address.
        Assert.Equal(EmbeddedDatabaseHandler.BaseUrl, FirebaseManager.Instance.FirebaseUrl);

        (int, List<LeaderConfig>?)? ranking = null;
        // Null until the callback runs, which is what StepUntil waits for. The answer comes while
        // frames are stepped, not within this call.
        board.GetRankByScore((e, l) => ranking = (e, l));
        TestWorld.StepUntil(() => ranking != null, "the ranking of a new database");
        Assert.Equal(0, ranking!.Value.Item1); // a new database holds nothing: null

        DataManager.SetFbId("42");
        int? saved = null;
        board.SaveScore(new LeaderConfig("42", "Ann", "") { Score = 1200 }, e => saved = e);
        TestWorld.StepUntil(() => saved != null, "the upload");
        Assert.Equal(1, saved);
        Assert.Contains("Upload complete!", world.Log.Infos);

        (int, LeaderConfig?)? me = null;
        board.GetLeaderMe("42", (e, l) => me = (e, l));
        TestWorld.StepUntil(() => me != null, "the own entry");
        Assert.Equal((1, 1200, "US"), (me!.Value.Item1, me.Value.Item2!.Score, me.Value.Item2.CountryCode));

        // Cleared so that the wait below does not end at once on the earlier, empty ranking.
        ranking = null;
        board.GetRankByScore((e, l) => ranking = (e, l));
        TestWorld.StepUntil(() => ranking != null, "the ranking");
        Assert.Equal("42", ranking!.Value.Item2!.Single().FbId);
        // The whole round, including the ranking of an empty board, must pass without an error or
        // a warning in the log.
        Assert.Empty(world.Log.Errors);
        Assert.DoesNotContain(world.Log.Lines, l => l.level == LogLevel.Warning);
    }
}

/// <summary>The service's key order, to print answer keys in a stable way.</summary>
static class NodeOrderForTests
{
    /// <summary>
    /// Integer keys come before the others and compare as numbers, the rest ordinally: -1, 9, 10,
    /// a, where plain text order would put 10 before 9. A key too large for an int fails to parse
    /// and sorts as text.
    /// </summary>
    public static readonly IComparer<string> Keys = Comparer<string>.Create((a, b) =>
    {
        bool ai = int.TryParse(a, out int x), bi = int.TryParse(b, out int y);
        if (ai && bi) return x.CompareTo(y);
        // Exactly one of the two is an integer here, and it goes first whatever its value.
        if (ai != bi) return ai ? -1 : 1;
        return string.CompareOrdinal(a, b);
    });
}
