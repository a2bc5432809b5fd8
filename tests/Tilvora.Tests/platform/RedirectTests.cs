/*
 * Checks which redirects an HTTP exchange may follow, and what it may carry along, by running real
 * requests through the handler installed in the static `Platform.Http`. A test first gives
 * `server`, and where needed `other`, an `Answer` function. It then sends through `WebRequest`, or
 * in one case a bare `HttpClient`, and checks the outcome along with what the servers in
 * `Received` and the log in `world` recorded. `other` plays the foreign host, so an empty
 * `Received` there proves nothing leaked to it. Two tests swap in a different handler before they
 * send, because the handler in place at that moment is the one under test.
 */
using System.Net.Http.Headers;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Redirects over the network stack the desktop installs, against a loopback server.</summary>
public sealed class RedirectTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world is reset first and the
    /// handler installed afterwards is not undone by it.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();
    readonly LoopbackServer server = new(), other = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so a handler replaced inside one test is put
    /// back here before the next case of this class.
    /// </summary>
    public RedirectTests() => Tilvora.Platform.Platform.Http = SafeRedirects.NetworkStack();

    public void Dispose()
    {
        server.Dispose();
        other.Dispose();
    }

    /// <summary>Answers "/hopN" by a redirect to hop N-1 and "/hop0" with the body "done".</summary>
    LoopbackServer.Reply Chain(LoopbackServer.Request r, int status) =>
        r.Path == "/hop0" ? LoopbackServer.Reply.Json("\"done\"")
        : LoopbackServer.Reply.Redirect(status, "/hop" + (int.Parse(r.Path[4..], CultureInfo.InvariantCulture) - 1));

    /// <summary>
    /// Three hops is the last count that passes; the "/hop4" row in `Refused` covers the step
    /// beyond it.
    /// </summary>
    [Theory]
    [InlineData(301, 1)]
    [InlineData(302, 2)]
    [InlineData(307, 3)]
    [InlineData(308, 3)]
    public void UpToThreeRedirectsToWebAddressesAreFollowed(int status, int hops)
    {
        server.Answer = r => Chain(r, status);
        var request = WebRequest.Get(server.BaseUrl + "/hop" + hops).Wait();
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("\"done\"", request.Text);
        // The first request counts too: with 3 hops the server sees /hop3, /hop2, /hop1 and /hop0,
        // which makes 4.
        Assert.Equal(hops + 1, server.Received.Count);
    }

    /// <summary>
    /// The first hop is the one from "/start", so in the last row /start, /hop4 and /hop3 use up
    /// the three allowed redirects and the answer from /hop2 is the fourth, which is refused. The
    /// null row sends a redirect without a target.
    /// </summary>
    public static TheoryData<string?, string> Refused => new()
    {
        { "file:///etc/passwd", "not an http or https address" },
        { "javascript:alert(1)", "not an http or https address" },
        { "ftp://example.com/x", "not an http or https address" },
        { null, "no address given" },
        { "/hop4", "more than 3 redirects in a row" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedRedirectFailsTheExchangeAndIsLoggedWithItsReason(string? location, string reason)
    {
        server.Answer = r => r.Path == "/start" ? LoopbackServer.Reply.Redirect(302, location) : Chain(r, 302);
        var request = WebRequest.Get(server.BaseUrl + "/start").Wait();
        Assert.False(request.Succeeded);
        Assert.Contains("Redirect refused (" + reason + ")", request.Error);
        // Exactly one line may match, so a refusal that was logged twice would fail here as well.
        var line = Assert.Single(world.Log.Lines, l => l.message.StartsWith("Redirect refused", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains(reason, line.message);
        // Only the file row can trip this: the log gives the reason but must not repeat the
        // refused target.
        Assert.DoesNotContain("passwd", line.message);
    }

    /// <summary>
    /// A 303 turns the PUT into a GET with an empty body, while 307 and 308 must repeat both the
    /// method and the body unchanged.
    /// </summary>
    [Theory]
    [InlineData(303, "PUT", "GET", "")]
    [InlineData(307, "PUT", "PUT", "{\"a\":1}")]
    [InlineData(308, "PUT", "PUT", "{\"a\":1}")]
    public void ARedirectKeepsOrDropsTheMethodAndBodyAsItsStatusSays(int status, string method, string method2, string body2)
    {
        server.Answer = r => r.Path == "/start" ? LoopbackServer.Reply.Redirect(status, "/end") : LoopbackServer.Reply.Json("{}");
        var request = (method == "PUT" ? WebRequest.Put(server.BaseUrl + "/start", "{\"a\":1}"u8.ToArray()) : WebRequest.Get(server.BaseUrl + "/start")).Wait();
        Assert.True(request.Succeeded, request.Error);
        // Index 0 is the request to /start, so index 1 is the one made after the redirect.
        var end = server.Received[1];
        Assert.Equal(("/end", method2, body2), (end.Path, end.Method, end.Body));
    }

    [Fact]
    public void TheAuthorisationGoesToTheSameOriginOnlyAfterARedirect()
    {
        server.Answer = r => r.Path switch
        {
            "/away" => LoopbackServer.Reply.Redirect(302, other.BaseUrl + "/there"),
            "/near" => LoopbackServer.Reply.Redirect(302, "/here"),
            _ => LoopbackServer.Reply.Json("{}"),
        };
        other.Answer = _ => LoopbackServer.Reply.Json("{}");
        // The handler is shared through the static, so disposing the client must not dispose it.
        using var client = new HttpClient(Tilvora.Platform.Platform.Http, disposeHandler: false);
        foreach (var path in new[] { "/away", "/near" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "secret");
            using var response = client.Send(request, TestContext.Current.CancellationToken);
            Assert.True(response.IsSuccessStatusCode);
        }
        // `Single` also proves the redirect was followed: the other server was asked once, just
        // without the header.
        Assert.Null(Assert.Single(other.Received).Authorization);
        Assert.Equal("Bearer secret", server.Received.Single(r => r.Path == "/here").Authorization);
    }

    /// <summary>
    /// The GET rows are refused for the token in their query alone; a GET whose query holds only
    /// `orderBy` is let through in the test below.
    /// </summary>
    public static TheoryData<int, string, string> HopsElsewhere => new()
    {
        // status, method, the start's address
        { 307, "PUT", "/start" },
        { 308, "PUT", "/start" },
        { 302, "PUT", "/start" },
        { 303, "PUT", "/start" },                  // a write turned into a read would report done
        { 307, "GET", "/start?auth=IDTOK-secret" },
        { 302, "GET", "/start?orderBy=x&access_token=EAAB-secret" },
    };

    [Theory]
    [MemberData(nameof(HopsElsewhere))]
    public void AWriteOrATokenIsNeverCarriedToAnotherHost(int status, string method, string start)
    {
        // The path is compared without its query, otherwise the rows with a token would get the
        // plain answer and never be redirected.
        server.Answer = r => r.Path == "/start" ? LoopbackServer.Reply.Redirect(status, other.BaseUrl + "/stolen") : LoopbackServer.Reply.Json("{}");
        other.Answer = _ => LoopbackServer.Reply.Json("{}");
        var request = (method == "PUT" ? WebRequest.Put(server.BaseUrl + start, "{\"a\":1}"u8.ToArray()) : WebRequest.Get(server.BaseUrl + start)).Wait();
        Assert.False(request.Succeeded);
        Assert.Contains("Redirect refused (a write or a token to another host)", request.Error);
        Assert.Empty(other.Received);
        // Both token values contain "secret", so this one word finds either of them in the log.
        Assert.DoesNotContain(world.Log.Lines, l => l.message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void APlainReadMayGoOnToAnotherHostAndAWriteToTheSameHost()
    {
        server.Answer = r => r.Path == "/start" ? LoopbackServer.Reply.Redirect(307, r.Method == "GET" ? other.BaseUrl + "/icon" : "/moved") : LoopbackServer.Reply.Json("{}");
        other.Answer = _ => LoopbackServer.Reply.Json("\"picture\"");
        Assert.True(WebRequest.Get(server.BaseUrl + "/start?orderBy=%22Score%22").Wait().Succeeded);
        Assert.Equal("/icon", Assert.Single(other.Received).Path);
        Assert.True(WebRequest.Put(server.BaseUrl + "/start", "{\"a\":1}"u8.ToArray()).Wait().Succeeded);
        // The GET ended at the other server, so the last request here is the PUT repeated at
        // /moved.
        Assert.Equal(("PUT", "{\"a\":1}"), (server.Received[^1].Method, server.Received[^1].Body));
    }

    [Fact]
    public void AWriteThatAStackFollowedElsewhereOnItsOwnIsNoSuccess()
    {
        // A stack that is not the game's own follows redirects itself: the answer tells where it came from.
        Tilvora.Platform.Platform.Http = new SocketsHttpHandler();
        server.Answer = _ => LoopbackServer.Reply.Redirect(307, other.BaseUrl + "/elsewhere");
        other.Answer = _ => LoopbackServer.Reply.Json("{}");
        // Here the write has already gone out when the failure is found, unlike a refused
        // redirect, which stops before sending.
        var request = WebRequest.Put(server.BaseUrl + "/Board/42.json", "{}"u8.ToArray()).Wait();
        Assert.False(request.Succeeded);
        Assert.Equal("The write was answered by another host", request.Error);
    }

    /// <summary>Answers every request with a redirect to the same path over plain http, and records what it was asked.</summary>
    sealed class DowngradingService : HttpMessageHandler
    {
        public List<Uri> Asked { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request.RequestUri!);
            // A response has no `RequestMessage` unless its handler sets one, and later code may
            // read it to see which address answered.
            var answer = new HttpResponseMessage(System.Net.HttpStatusCode.Found) { RequestMessage = request };
            // Only the scheme changes; the host and the query with its token stay, so the
            // downgrade is the one reason left to refuse.
            answer.Headers.Location = new Uri("http://" + request.RequestUri!.Authority + request.RequestUri.PathAndQuery);
            return Task.FromResult(answer);
        }
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("PUT")]
    public void ARedirectFromHttpsDownToHttpIsRefusedBeforeAnythingIsSent(string method)
    {
        var service = new DowngradingService();
        Tilvora.Platform.Platform.Http = new SafeRedirects(service);
        string address = "https://board.example/Board.json?auth=IDTOK-0123456789";
        var request = (method == "PUT" ? WebRequest.Put(address, "{}"u8.ToArray()) : WebRequest.Get(address)).Wait();
        Assert.False(request.Succeeded);
        Assert.Contains("Redirect refused (from https down to http)", request.Error);
        // One entry means the first request was sent and the http address was never asked.
        Assert.Equal([new Uri(address)], service.Asked);
    }
}
