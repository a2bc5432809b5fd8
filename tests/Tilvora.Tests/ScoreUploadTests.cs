using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The player's leaderboard entry sent at the end of a game, seen by a loopback database.</summary>
public sealed class ScoreUploadTests : IDisposable
{
    /// <summary>One request as the database received it.</summary>
    public sealed record Request(string Method, string RawUrl, string Body);

    /// <summary>A database stand-in on 127.0.0.1 that answers every request with "null".</summary>
    sealed class LoopbackDatabase : IDisposable
    {
        readonly HttpListener listener;
        readonly BlockingCollection<Request> received = new();
        readonly HttpClient client = new();
        public string BaseUrl { get; }

        public LoopbackDatabase()
        {
            listener = LoopbackServer.Listen(out string baseUrl);
            BaseUrl = baseUrl;
            _ = Task.Run(Serve);
        }

        async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                    received.Add(new Request(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", await reader.ReadToEndAsync()));
                // A caller that has gone away must not stop the serving of the next one.
                try
                {
                    ctx.Response.StatusCode = 200;
                    await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("null"));
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            }
        }

        /// <summary>The next request, waited for at most five seconds.</summary>
        public Request? Next() => received.TryTake(out var r, TimeSpan.FromSeconds(5)) ? r : null;

        /// <summary>
        /// Everything received besides a request the test sends itself afterwards. An upload that
        /// should not have happened was started before the marker, so it arrives with it; the
        /// grace after the marker is a bound for a straggler, not a speed check.
        /// </summary>
        public List<Request> OthersThanMarker()
        {
            _ = client.GetAsync(BaseUrl + "/marker");
            var list = new List<Request>();
            bool marker = false;
            while (received.TryTake(out var r, TimeSpan.FromSeconds(marker ? 1 : 5)))
            {
                if (r.RawUrl == "/marker") marker = true;
                else list.Add(r);
            }
            Assert.True(marker, "the marker request never arrived");
            return list;
        }

        /// <summary>Runs one request through the whole HTTP stack first, so later ones are not held up by its start.</summary>
        public void WarmUp()
        {
            _ = client.GetAsync(BaseUrl + "/warm");
            Assert.Equal("/warm", Next()?.RawUrl);
        }

        public void Dispose() { client.Dispose(); listener.Close(); }
    }

    readonly LoopbackDatabase db = new();
    public ScoreUploadTests() { db.WarmUp(); }
    public void Dispose() => db.Dispose();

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
    [InlineData("77", 100, 100, "/Board/77.json")]   // the stored id names the node, not the entry's own
    public void AGameThatReachesTheBestPutsTheOwnEntryWithTheGamesScore(string fbId, int score, int best, string path)
    {
        PlayToTheEnd(fbId, Me, score, best);
        var r = db.Next();
        Assert.NotNull(r);
        Assert.Equal(("PUT", path), (r.Method, r.RawUrl));
        Assert.Equal($"{{\"CountryCode\":\"VN\",\"FbId\":\"42\",\"Score\":{score},\"UserName\":\"Ánh\"}}", r.Body);
        Assert.Empty(db.OthersThanMarker());
    }

    [Theory]
    [InlineData("", Me, 100, 100)]      // never logged in
    [InlineData("42", null, 100, 100)]  // no own entry stored
    [InlineData("42", Me, 99, 100)]     // below the best
    public void NothingIsSentWithoutALoginAnEntryOrABestScore(string fbId, string? me, int score, int best)
    {
        PlayToTheEnd(fbId, me, score, best);
        Assert.Empty(db.OthersThanMarker());
        Assert.Equal(score, GPSManager.Instance.SubmittedTotals.Single());
    }

    [Theory]
    [InlineData("a?b c", "a%3Fb%20c")]
    [InlineData("x%y&z", "x%25y%26z")]
    public void AnIdWithAddressCharactersStaysOnePathSegment(string fbId, string escaped)
    {
        PlayToTheEnd(fbId, Me, 100, 100);
        var r = db.Next();
        Assert.NotNull(r);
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
        Assert.Empty(db.OthersThanMarker());
    }
}
