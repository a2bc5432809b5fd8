/*
 * Drives the device login from code request to graph reads, with a loopback server in place of the
 * service. Service builds the server and the network under test; a test then starts a login and
 * calls Until, which steps game frames until the callback or the panel it waits for appears. The
 * order on the wire is login code, status polls, token, then a read of the user id, and a test can
 * replace the answer at one of these steps. Tests assert on the result, on the panel in the scene,
 * and on what the server, the log and the preferences recorded.
 */
using System.Diagnostics;
using System.Web;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The social network's device login and graph reads against a loopback server that answers as the
/// service documents: a code to show, "pending" polls, then a token, an expiry or a refusal.
/// </summary>
public sealed class DeviceLoginTests : IDisposable
{
    /// <summary>
    /// Long and distinctive, so a plain substring search through requests, log lines and
    /// preferences finds a leak without false matches.
    /// </summary>
    const string Token = "EAAB-secret-user-token-0123456789";
    const string AppId = "4242", ClientToken = "client-token-abc";

    readonly TestWorld world = TestWorld.Reset();
    readonly RecordingUrls urls = RecordingUrls.Install();
    LoopbackServer? server;
    /// <summary>
    /// Counts status polls across the whole test. The server's answers raise it with Interlocked
    /// while the test's own thread reads it.
    /// </summary>
    int polls;

    /// <summary>
    /// The server stays null until Service is called, hence the conditional call.
    /// </summary>
    public void Dispose() => server?.Dispose();

    static string Form(string body, string name) => HttpUtility.ParseQueryString(body)[name] ?? "";

    /// <summary>A service whose status poll answers <paramref name="outcome"/> after <paramref name="pending"/> pending polls.</summary>
    DeviceLoginNetwork Service(string outcome, int pending = 1, string verification = "https://www.example.com/device", string id = "1234",
        Func<string, LoopbackServer.Reply?>? hostile = null)
    {
        server = new LoopbackServer
        {
            Answer = r =>
        {
            // The switch works on the path without its query, whereas the hostile hook below gets
            // the full raw address and so can tell "/me?fields=id" from "/me?fields=name".
            string path = r.RawUrl.Split('?')[0];
            // The hook goes first; a null from it falls through to the normal answer, so one step
            // can be spoiled while the others keep working.
            if (hostile?.Invoke(r.RawUrl) is { } reply) return reply;
            switch (path)
            {
                case "/v19.0/device/login":
                    // The app token is the two constants joined by a bar, "4242|client-token-abc".
                    // A wrong token or scope gets a 400, so a login that succeeds also proves the
                    // request was well formed.
                    return Form(r.Body, "access_token") == AppId + "|" + ClientToken && Form(r.Body, "scope") == "public_profile"
                        ? LoopbackServer.Reply.Json($$"""{"code":"DEVCODE","user_code":"A1B2C3","verification_uri":"{{verification}}","expires_in":420,"interval":5}""")
                        : LoopbackServer.Reply.Json("""{"error":{"message":"bad app token","code":190}}""", 400);
                case "/v19.0/device/login_status":
                    if (Form(r.Body, "code") != "DEVCODE") return LoopbackServer.Reply.Json("""{"error":{"message":"bad code"}}""", 400);
                    // With pending 1 the first poll counts 1, which is not above 1, and is told to
                    // wait; the second counts 2 and gets the outcome. With pending 0 the first
                    // poll is already decided.
                    if (Interlocked.Increment(ref polls) <= pending)
                        return LoopbackServer.Reply.Json("""{"error":{"message":"authorization pending","code":31,"error_subcode":1349174}}""", 400);
                    return outcome switch
                    {
                        "granted" => LoopbackServer.Reply.Json($$"""{"access_token":"{{Token}}","expires_in":5183944}"""),
                        "expired" => LoopbackServer.Reply.Json("""{"error":{"message":"expired","code":463,"error_subcode":1349152}}""", 400),
                        _ => LoopbackServer.Reply.Json("""{"error":{"message":"denied","code":200,"error_user_msg":"You refused the login."}}""", 400),
                    };
                case "/v19.0/me":
                    if (r.Authorization != "Bearer " + Token) return LoopbackServer.Reply.Json("""{"error":{"message":"no token"}}""", 401);
                    // The name read carries a fixed id, so the id parameter shapes just the read
                    // that the login makes to learn who the user is.
                    return LoopbackServer.Reply.Json(r.RawUrl.Contains("fields=name") ? """{"name":"Zoë Ünal","id":"1234"}""" : $$"""{"id":"{{id}}"}""");
                case "/v19.0/1234/picture":
                    return r.Authorization == "Bearer " + Token
                        ? LoopbackServer.Reply.Binary(200, "image/png", FakeSocialNetwork.PngHeader(128, 128))
                        : LoopbackServer.Reply.Json("""{"error":{"message":"no token"}}""", 401);
                default:
                    return LoopbackServer.Reply.Json("""{"error":{"message":"unknown path"}}""", 404);
            }
        }
        };
        // The injected delay ignores the requested wait and sleeps 5 ms, so the interval of 5 sent
        // by the server does not slow the tests down.
        var s = new DeviceLoginNetwork(AppId, ClientToken, server.BaseUrl, new SocketsHttpHandler(), (_, ct) => Task.Delay(5, ct));
        Tilvora.Platform.Platform.Social = s;
        return s;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; throws after five seconds.</summary>
    static void Until(Func<bool> done, string what)
    {
        // Real time bounds the wait while frames advance the game. Both are needed: the short
        // sleep gives the socket work time to finish, and the frames let its results reach the
        // game.
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("waited in vain for " + what);
            TestWorld.Frames(1, 1 / 60f);
            Thread.Sleep(2);
        }
    }

    static GameObject? Panel() => SceneQuery.FindRoot("DeviceLogin");

    /// <summary>
    /// Runs a login to its end and returns the answer, for tests that do not need to act while the
    /// code panel is open.
    /// </summary>
    LoginResult LogIn(DeviceLoginNetwork s)
    {
        LoginResult? result = null;
        s.LogInWithReadPermissions(["public_profile"], r => result = r);
        Until(() => result != null, "the login's answer");
        return result!;
    }

    [Fact]
    public void AGrantedLoginShowsTheCodeThenReadsNameAndPictureWithTheTokenKeptOutOfEveryText()
    {
        var s = Service("granted");
        LoginResult? result = null;
        s.LogInWithReadPermissions(["public_profile"], r => result = r);
        // The panel has to be caught while polling goes on; once the login is answered it is taken
        // down.
        Until(() => Panel() != null, "the code panel");
        var texts = Panel()!.GetComponent<Tilvora.Screens.Panels.DeviceLoginPanel>()!;
        Assert.Equal("A1B2C3", texts.code!.text);
        Assert.Equal("https://www.example.com/device", texts.address!.text);
        texts.OpenAddress();
        Assert.Equal(["https://www.example.com/device"], urls.Opened);

        Until(() => result != null, "the login's answer");
        Assert.True(result!.LoggedIn);
        Assert.Equal("1234", s.AccessTokenUserId);
        // The panel may outlive the callback briefly, so two frames pass before its absence is
        // checked.
        TestWorld.Frames(2);
        Assert.Null(Panel());

        GraphResult? name = null, picture = null;
        s.API("/me?fields=name", HttpMethod.Get, r => name = r);
        s.API(ProfilePicture.PathFor("1234"), HttpMethod.Get, r => picture = r);
        Until(() => name != null && picture != null, "the graph answers");
        Assert.Null(name!.Error);
        Assert.Equal("Zoë Ünal", name.Text("name"));
        // The picture arrives as encoded bytes; reading the width of 128 from the header shows
        // that the binary body came through.
        Assert.True(PictureHeader.TryRead(picture!.Texture, out int w, out _) && w == 128);

        // The token travels in a header only: no address, no log line, no body the game sends holds it.
        Assert.All(server!.Received, r => { Assert.DoesNotContain(Token, r.RawUrl); Assert.DoesNotContain(Token, r.Body); });
        Assert.DoesNotContain(world.Log.Lines, l => l.message.Contains(Token));
        Assert.DoesNotContain(world.Prefs.Values.Values, v => v is string text && text.Contains(Token));
    }

    [Theory]
    [InlineData("expired", "The login code expired. Try again.")]
    [InlineData("refused", "You refused the login.")]
    public void AnExpiredOrRefusedLoginFailsWithAText(string outcome, string error)
    {
        // Two pending answers come first, so the login must treat them as a reason to keep polling
        // and not as a failure, although they too arrive with status 400.
        var s = Service(outcome, pending: 2);
        var result = LogIn(s);
        Assert.False(result.LoggedIn);
        // The refusal text comes from the service's error_user_msg and not from its message
        // "denied". The expired answer has no such member, and the player reads a sentence of the
        // game's own.
        Assert.Equal(error, result.Error);
        Assert.False(s.IsLoggedIn);
        Assert.Null(s.AccessTokenUserId);
    }

    [Fact]
    public void CancellingThePanelEndsTheLoginAsCancelledAndStopsPolling()
    {
        // So many pending answers that the login cannot finish by itself; cancelling is what ends
        // it.
        var s = Service("granted", pending: 1_000_000);
        LoginResult? result = null;
        s.LogInWithReadPermissions(["public_profile"], r => result = r);
        Until(() => Panel() != null && polls > 0, "the first poll");
        Panel()!.GetComponent<Tilvora.Screens.Panels.DeviceLoginPanel>()!.Cancel();
        Until(() => result != null, "the cancel");
        Assert.True(result!.Cancelled);
        Assert.Null(result.Error);
        int after = polls;
        Thread.Sleep(100);
        // At 5 ms a poll, 100 ms would leave room for many more. One extra is allowed because a
        // request may already have been under way when the count was taken.
        Assert.InRange(polls, after, after + 1);
    }

    [Theory]
    [InlineData("http://www.example.com/device")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void AnAddressThatIsNotASecureWebPageIsNeverShownOrOpened(string verification)
    {
        // The code request itself succeeds here; the address alone must end the login, before a
        // panel is built or a page opened.
        var s = Service("granted", verification: verification);
        var result = LogIn(s);
        Assert.False(result.LoggedIn);
        Assert.NotNull(result.Error);
        Assert.Null(Panel());
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public void AUserIdThatCannotKeyAnEntryRefusesTheLogin()
    {
        // The id would go into paths as a key, and its slashes would split it into several
        // segments. The login is refused even though the token was granted.
        var s = Service("granted", id: "12/../34");
        var result = LogIn(s);
        Assert.False(result.LoggedIn);
        Assert.Null(s.AccessTokenUserId);
    }

    [Fact]
    public void WithoutALoginOrWithAnUnreachableServiceGraphReadsFail()
    {
        var s = Service("granted");
        GraphResult? r = null;
        // The server is running and would answer, but no login has taken place, so the error must
        // come from the missing token.
        s.API("/me?fields=name", HttpMethod.Get, x => r = x);
        Until(() => r != null, "the graph answer");
        Assert.Equal("Not logged in", r!.Error);

        // Nothing is expected to listen on port 1 of the loopback address, so the connection is
        // refused quickly and the login must turn that into a message.
        var down = new DeviceLoginNetwork(AppId, ClientToken, "http://127.0.0.1:1", new SocketsHttpHandler(), (_, ct) => Task.Delay(1, ct));
        var result = LogIn(down);
        Assert.False(result.LoggedIn);
        Assert.Equal("The login service could not be reached.", result.Error);
    }

    /// <summary>
    /// A valid code answer apart from having no expires_in, used as the base for the oversized and
    /// the broken-surrogate rows.
    /// </summary>
    const string Start = "{\"code\":\"DEVCODE\",\"user_code\":\"A1B2C3\",\"verification_uri\":\"https://www.example.com/device\",\"interval\":5}";

    /// <summary>One hostile answer at one step of the login; the rest of the service answers as it should.</summary>
    public static TheoryData<string, string, string, string> HostileLoginAnswers => new()
    {
        // path answered, body, padded to 6 MB?, the error the player reads
        { "/v19.0/device/login", Start, "pad", "The login service gave an unusable answer." },
        { "/v19.0/device/login", Start.Replace("A1B2C3", "\\udc00bad"), "", "The login service gave an unusable answer." },
        { "/v19.0/device/login", "<html>busy</html>", "", "The login service gave an unusable answer." },
        { "/v19.0/device/login", "{\"error\":{\"message\":\"\\ud800 no\"}}", "", "\uFFFD no" },
        { "/v19.0/device/login_status", "{\"access_token\":\"t\"}", "pad", "The login service gave an unusable answer." },
        { "/v19.0/device/login_status", "{\"access_token\":\"\\udc00\"}", "", "The login service gave no token." },
        { "/v19.0/me?fields=id", "{\"id\":\"\\udc00bad\"}", "", "The login gave no usable user id." },
        { "/v19.0/me?fields=id", "[1,2", "", "The login service gave an unusable answer." },
    };

    [Theory]
    [MemberData(nameof(HostileLoginAnswers))]
    public void EveryHostileLoginAnswerEndsTheLoginWithAMessageAndALogLine(string path, string body, string pad, string error)
    {
        var reply = new LoopbackServer.Reply(200, body, PadBytes: pad.Length > 0 ? 6 * 1024 * 1024 : 0);
        // Matching the full raw address spoils exactly one step. With pending 0 the login reaches
        // the later steps without waiting polls in between.
        var s = Service("granted", pending: 0, hostile: raw => raw == path ? reply : null);
        var result = LogIn(s);
        Assert.False(result.LoggedIn);
        Assert.Equal(error, result.Error);
        Assert.False(s.IsLoggedIn);
        // A hostile answer after the code step arrives with the panel already open, so the failure
        // must also take the panel down.
        TestWorld.Frames(2);
        Assert.Null(Panel());
        Assert.Contains(world.Log.Lines, l => l.message.StartsWith("Social login failed: ", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string?, string> HostileGraphAnswers => new()
    {
        // body, padded to 6 MB?, the error (none: read), the name read
        { "{\"name\":\"\\udc00bad\",\"id\":\"1234\"}", "", null, "\uFFFDbad" },
        { "{\"name\":\"Zo\\u00eb \\ud83d\\ude00\\n\"}", "", null, "Zoë 😀\n" },
        { "{\"name\":\"A\"}", "pad", "The social network's answer is larger than 4 MB", "" },
        { "not json", "", "The social network gave an unusable answer", "" },
        { "{\"error\":{\"message\":\"gone \\udfff\"}}", "", "gone \uFFFD", "" },
    };

    [Theory]
    [MemberData(nameof(HostileGraphAnswers))]
    public void HostileGraphAnswersAreReadWithoutThrowingAndEveryFailureIsLogged(string body, string pad, string? error, string name)
    {
        var reply = new LoopbackServer.Reply(200, body, PadBytes: pad.Length > 0 ? 6 * 1024 * 1024 : 0);
        // The login reads "/me?fields=id", which this hook leaves alone, so the login succeeds and
        // the hostile body meets the graph read alone.
        var s = Service("granted", hostile: raw => raw == "/v19.0/me?fields=name" ? reply : null);
        Assert.True(LogIn(s).LoggedIn);
        TestWorld.Frames(2);
        GraphResult? r = null;
        s.API("/me?fields=name", HttpMethod.Get, x => r = x);
        Until(() => r != null, "the graph answer");
        if (error == null) Assert.Null(r!.Error);
        else Assert.StartsWith(error, r!.Error);
        // Holds for failures too: Text gives an empty string then, so callers need no null check.
        Assert.Equal(name, r.Text("name"));
        // Compares both ways: a failure must leave a log line, and a successful read must leave
        // none.
        Assert.Equal(error != null, world.Log.Lines.Any(l => l.message.StartsWith("Social request failed: ", StringComparison.Ordinal)));
    }
}
