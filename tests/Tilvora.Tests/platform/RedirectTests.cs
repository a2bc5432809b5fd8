using System.Net.Http.Headers;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Redirects over the network stack the desktop installs, against a loopback server.</summary>
public sealed class RedirectTests : IDisposable
{
    readonly TestWorld world = TestWorld.Reset();
    readonly LoopbackServer server = new(), other = new();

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
        Assert.Equal(hops + 1, server.Received.Count);
    }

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
        var line = Assert.Single(world.Log.Lines, l => l.message.StartsWith("Redirect refused", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains(reason, line.message);
        Assert.DoesNotContain("passwd", line.message);
    }

    [Theory]
    [InlineData(303, "PUT", "GET", "")]
    [InlineData(307, "PUT", "PUT", "{\"a\":1}")]
    [InlineData(308, "PUT", "PUT", "{\"a\":1}")]
    public void ARedirectKeepsOrDropsTheMethodAndBodyAsItsStatusSays(int status, string method, string method2, string body2)
    {
        server.Answer = r => r.Path == "/start" ? LoopbackServer.Reply.Redirect(status, "/end") : LoopbackServer.Reply.Json("{}");
        var request = (method == "PUT" ? WebRequest.Put(server.BaseUrl + "/start", "{\"a\":1}"u8.ToArray()) : WebRequest.Get(server.BaseUrl + "/start")).Wait();
        Assert.True(request.Succeeded, request.Error);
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
        using var client = new HttpClient(Tilvora.Platform.Platform.Http, disposeHandler: false);
        foreach (var path in new[] { "/away", "/near" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "secret");
            using var response = client.Send(request, TestContext.Current.CancellationToken);
            Assert.True(response.IsSuccessStatusCode);
        }
        Assert.Null(Assert.Single(other.Received).Authorization);
        Assert.Equal("Bearer secret", server.Received.Single(r => r.Path == "/here").Authorization);
    }
}
