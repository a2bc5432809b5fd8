using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The player's leaderboard entry sent at the end of a game, seen by a loopback database.</summary>
public sealed class ScoreUploadTests : IDisposable
{
    readonly LoopbackServer db = new();
    readonly HttpClient client = new();
    public ScoreUploadTests()
    {
        // One request through the whole HTTP stack first, so later ones are not held up by its start.
        _ = client.GetAsync(db.BaseUrl + "/warm");
        Assert.Equal("/warm", db.Next().RawUrl);
    }
    public void Dispose() { client.Dispose(); db.Dispose(); }

    /// <summary>
    /// Everything received besides a request the test sends itself afterwards. An upload that
    /// should not have happened was started before the marker, so it arrives with it; the
    /// grace after the marker is a bound for a straggler, not a speed check.
    /// </summary>
    List<LoopbackServer.Request> OthersThanMarker()
    {
        _ = client.GetAsync(db.BaseUrl + "/marker");
        var list = new List<LoopbackServer.Request>();
        bool marker = false;
        while (db.TryNext(TimeSpan.FromSeconds(marker ? 1 : 5), out var r))
        {
            if (r.RawUrl == "/marker") marker = true;
            else list.Add(r);
        }
        Assert.True(marker, "the marker request never arrived");
        return list;
    }

    const string Me = "{\"CountryCode\":\"VN\",\"FbId\":\"42\",\"Score\":5,\"UserName\":\"Ánh\"}";

    /// <summary>A game scene whose store holds the given social id and own entry, ended with these scores.</summary>
    void PlayToTheEnd(string fbId, string? me, int score, int best)
    {
        var d = GameSceneDriver.Start(store: p =>
        {
            if (fbId.Length > 0) p.SetString(DataManager.KEY_FB_ID, fbId);
            if (me != null) p.SetString(DataManager.KEY_LEADER_ME, me);
        });
        Tilvora.Platform.Platform.Http = new SocketsHttpHandler();
        FirebaseManager.Instance.FirebaseUrl = db.BaseUrl;
        GameFirebaseConfig.Instance.Table = "Board";
        d.Hud.ShowGameOver(score, best);
        d.Wait(2.1f);
        Assert.True(OverLayer.Instance.objBoard!.activeSelf);
    }

    [Theory]
    [InlineData("42", 100, 100, "/Board/42.json")]
    [InlineData("42", 150, 100, "/Board/42.json")]
    [InlineData("77", 100, 100, "/Board/77.json")]   // the stored id names the node, and the entry's id is its key
    public void AGameThatReachesTheBestPutsTheOwnEntryWithTheGamesScore(string fbId, int score, int best, string path)
    {
        PlayToTheEnd(fbId, Me, score, best);
        Assert.Equal(("GET", path), Sent(db.Next()));
        var r = NextAnswered();
        Assert.Equal(("PUT", path), Sent(r));
        // The entry's four fields, then country, digit count less one and score combined for the country ranking's query.
        Assert.Equal($"{{\"CountryCode\":\"VN\",\"FbId\":\"{fbId}\",\"Score\":{score},\"UserName\":\"Ánh\",\"CountryScore\":\"VN2{score}\"}}", r.Body);
        Assert.Empty(OthersThanMarker());
    }

    static (string, string) Sent(LoopbackServer.Request r) => (r.Method, r.RawUrl);

    /// <summary>The next request, sent once the game has seen the answer to the last one: frames run meanwhile.</summary>
    LoopbackServer.Request NextAnswered()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            TestWorld.Frames(1, 1f / 60f);
            if (db.TryNext(TimeSpan.FromMilliseconds(20), out var r)) return r;
        }
        throw new TimeoutException("no request followed the answer");
    }

    [Theory]
    [InlineData("", Me, 100, 100)]      // never logged in
    [InlineData("42", null, 100, 100)]  // no own entry stored
    [InlineData("42", Me, 99, 100)]     // below the best
    public void NothingIsSentWithoutALoginAnEntryOrABestScore(string fbId, string? me, int score, int best)
    {
        PlayToTheEnd(fbId, me, score, best);
        Assert.Empty(OthersThanMarker());
        Assert.Equal(score, GPSManager.Instance.SubmittedTotals.Single());
    }

    [Theory]
    [InlineData("a?b c", "a%3Fb%20c")]
    [InlineData("x%y&z", "x%25y%26z")]
    public void AnIdWithAddressCharactersStaysOnePathSegment(string fbId, string escaped)
    {
        PlayToTheEnd(fbId, Me, 100, 100);
        Assert.Equal("GET", db.Next().Method);
        var r = NextAnswered();
        Assert.Equal(("PUT", $"/Board/{escaped}.json"), (r.Method, r.RawUrl));
        Assert.Equal(new[] { "", "Board", escaped + ".json" }, r.RawUrl.Split('/'));
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("x#y")]
    [InlineData("..")]
    public void AnIdThatIsNoDatabaseKeyUploadsNothing(string fbId)
    {
        PlayToTheEnd(fbId, Me, 100, 100);
        Assert.Empty(OthersThanMarker());
    }
}
