/*
 * Drives CloudAccount against local servers that stand in for the sign-in, token and database
 * services. A test logs a player in, calls Prepare for a read or a write, steps the world until
 * the ticket is done and then asks TokenFor what a request may carry. Rejected marks a token as
 * refused, which makes the next Prepare renew the session. The player comes from the static
 * Platform.Social, and the kept refresh token lies in a directory of the test's own, so a second
 * account made on it acts like a new run of the game.
 */
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The account logic between the sign-in services and the database requests, driven directly
/// against the loopback cloud: when sign-in is off, whose session a token belongs to, renewal of a
/// kept account, and a sign-in whose player changed on the way.
/// </summary>
public sealed class CloudAccountTests : IDisposable
{
    readonly TestWorld world = TestWorld.Reset();
    /// <summary>
    /// A random part in the name keeps tests that run side by side from sharing profiles and kept
    /// tokens.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-account-" + Guid.NewGuid().ToString("N")[..8]);
    readonly CloudStandIn cloud = new();

    public CloudAccountTests()
    {
        Directory.CreateDirectory(dir);
        // The requests here really go over the loopback connection, so a working handler takes the
        // place of the offline one until Dispose.
        Tilvora.Platform.Platform.Http = new SocketsHttpHandler();
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
    }

    public void Dispose()
    {
        (Tilvora.Platform.Platform.Http as IDisposable)?.Dispose();
        // The handler is static, and later tests must not be left with the disposed one.
        Tilvora.Platform.Platform.Http = new OfflineHttpHandler();
        cloud.Dispose();
        // A file still held open may stop the deletion; a left-over temporary directory is no
        // reason to fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    CloudAccount Account(string? auth = null, string? token = null, string? database = null) => new(
        new CloudSignIn(CloudStandIn.ApiKey, auth ?? cloud.Auth.BaseUrl, token ?? cloud.Token.BaseUrl),
        new CloudTokenStore(dir), database ?? cloud.Database.BaseUrl);

    static LocalProfileNetwork Profiles => (LocalProfileNetwork)Tilvora.Platform.Platform.Social;

    /// <summary>
    /// The answer arrives through the stepped world, so merely waiting would not finish the ticket.
    /// </summary>
    static CloudTicket Ready(CloudTicket ticket)
    {
        TestWorld.StepUntil(() => ticket.IsDone, "the sign-in");
        return ticket;
    }

    /// <summary>
    /// Reads the file itself rather than asking the account. Single also fails if more than one
    /// account is kept.
    /// </summary>
    string Kept() => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, CloudTokenStore.FileName)))!.Values.Single();

    string DatabaseUrl => cloud.Database.BaseUrl + "/Board/x.json";

    /// <summary>
    /// Each case spoils one of the three addresses; the last has no scheme at all and is refused
    /// like plain http.
    /// </summary>
    [Theory]
    [InlineData("http://auth.example", null, null, "FIREBASE_AUTH_URL is no https address")]
    [InlineData(null, "http://token.example", null, "FIREBASE_TOKEN_URL is no https address")]
    [InlineData(null, null, "http://board.example", "FIREBASE_URL is no https address")]
    [InlineData(null, null, "board.example", "FIREBASE_URL is no https address")]
    public void AnAddressThatCannotCarryCredentialsSwitchesSignInOffAndSaysWhy(string? auth, string? token, string? database, string problem)
    {
        // Ann is logged in first, so that the error can come from the address and not from a
        // missing login.
        Assert.True(Profiles.LogIn("Ann").LoggedIn);
        var account = Account(auth, token, database);
        Assert.Contains(world.Log.Errors, l => l == "Cloud sign-in is off: " + problem);
        var write = account.Prepare(write: true);
        Assert.Equal((true, problem), (write.IsDone, write.Error));
        // A read goes on without a sign-in and gets the shared ready ticket, while the write above
        // is done at once with the problem as its error.
        Assert.Same(CloudTicket.Ready, account.Prepare(write: false));
        Assert.Empty(cloud.Auth.Received);
        Assert.False(account.SignedIn);
    }

    [Fact]
    public void ASessionIsItsPlayersAloneAndARefusedTokenOnlyIfItIsTheSessionsOwn()
    {
        Assert.True(Profiles.LogIn("Ann").LoggedIn);
        var account = Account();
        // Logging in to a profile does not open a session; that takes a Prepare for a write.
        Assert.Null(account.TokenFor(DatabaseUrl));
        var ticket = Ready(account.Prepare(write: true));
        Assert.Null(ticket.Error);
        string kept = Kept();
        string token = account.TokenFor(DatabaseUrl)!;
        Assert.Contains(token, cloud.IssuedIdTokens);
        Assert.True(account.SignedIn);

        // Another token refused leaves this one; its own refusal makes it due for renewal.
        account.Rejected("id-someone-else");
        Assert.Equal(token, account.TokenFor(DatabaseUrl));
        account.Rejected(token);
        Assert.Null(account.TokenFor(DatabaseUrl));
        // A read is enough to renew a session that already exists, and the single token request
        // below shows that it was renewed.
        var renewed = Ready(account.Prepare(write: false));
        Assert.Null(renewed.Error);
        Assert.Single(cloud.Token.Received);
        string fresh = account.TokenFor(DatabaseUrl)!;
        Assert.NotEqual(token, fresh);
        // The renewal's new refresh token is the one kept.
        Assert.NotEqual(kept, Kept());
        Assert.Contains(Kept(), cloud.IssuedRefreshTokens);

        // Another profile is another player: the session is not theirs.
        Assert.True(Profiles.LogIn("Bob").LoggedIn);
        Assert.False(account.SignedIn);
        Assert.Null(account.TokenFor(DatabaseUrl));
        // Bob has no account kept, and a read does not create one, so it may go ahead without a
        // token.
        Assert.Same(CloudTicket.Ready, account.Prepare(write: false));
    }

    [Fact]
    public void WithNoOneLoggedInThereIsNoSignInAndOnlyTheNetworksPlayerIsOfferedTheLogin()
    {
        var local = Ready(Account().Prepare(write: true));
        Assert.Equal(("Not logged in", false), (local.Error, local.LoginNeeded));
        // The same error now comes with LoginNeeded set, because this network has a login to
        // offer; the local profile above does not.
        Tilvora.Platform.Platform.Social = new DeviceLoginNetwork("4242", "client-token", cloud.Auth.BaseUrl, new SocketsHttpHandler());
        var network = Ready(Account().Prepare(write: true));
        Assert.Equal(("Not logged in", true), (network.Error, network.LoginNeeded));
        Assert.Empty(cloud.Auth.Received);
    }

    [Fact]
    public void AKeptAccountWhoseRenewalFailsForNowIsNotReplacedByANewOne()
    {
        Assert.True(Profiles.LogIn("Ann").LoggedIn);
        Assert.Null(Ready(Account().Prepare(write: true)).Error);
        // The key is remembered to show that a failed renewal leaves the player's identity as it
        // was.
        string key = Profiles.AccessTokenUserId!;

        // A new run: the kept account renews, and the service is down for the moment.
        cloud.Outage = () => LoopbackServer.Reply.Error(503, "unavailable");
        var ticket = Ready(Account().Prepare(write: true));
        Assert.Equal("unavailable", ticket.Error);
        Assert.Contains(world.Log.Lines, l => l.message == "Cloud sign-in failed: unavailable");
        // The one sign-up is from the first account. A second would give the player a new identity
        // and cut them off from what is stored under the old one.
        Assert.Single(cloud.Auth.Received, r => r.Path == CloudSignIn.SignUpPath);
        Assert.Equal(key, Profiles.AccessTokenUserId);
    }

    [Fact]
    public void ASignInWhoseAnswerComesAfterThePlayerChangedIsNotTheirs()
    {
        Assert.True(Profiles.LogIn("Ann").LoggedIn);
        var account = Account();
        var ticket = account.Prepare(write: true);
        // The player changes while Ann's request is still under way, as the ticket has not been
        // stepped yet. Her answer must then not become Bob's session.
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
        Assert.True(Profiles.LogIn("Bob").LoggedIn);
        Ready(ticket);
        Assert.Equal("The player changed during the sign-in", ticket.Error);
        Assert.False(account.SignedIn);
    }

    [Fact]
    public void TheNetworksPlayerRenewsTheSessionInsteadOfSigningInAgain()
    {
        const string access = "EAAB-network-user-token-42";
        cloud.FacebookTokens[access] = "1234";
        var graph = new LoopbackServer();
        try
        {
            // The three paths are the steps of a device login: ask for a code, ask whether it was
            // confirmed, read the profile. Confirmation comes at the first question.
            graph.Answer = r => r.Path switch
            {
                "/v19.0/device/login" => LoopbackServer.Reply.Json("""{"code":"C","user_code":"AB12","verification_uri":"https://www.example.com/device","expires_in":420,"interval":1}"""),
                "/v19.0/device/login_status" => LoopbackServer.Reply.Json("{\"access_token\":\"" + access + "\",\"expires_in\":5000}"),
                "/v19.0/me" => LoopbackServer.Reply.Json("""{"id":"1234","name":"Zoë"}"""),
                _ => LoopbackServer.Reply.Error(404, "unknown"),
            };
            // The delay function ignores the interval asked for and waits 5 ms, so the test does
            // not sit through the polling pauses.
            var network = new DeviceLoginNetwork("4242", "client", graph.BaseUrl, new SocketsHttpHandler(), (_, ct) => Task.Delay(5, ct));
            Tilvora.Platform.Platform.Social = network;
            LoginResult? login = null;
            network.LogInWithReadPermissions([LeaderManager.PermissionPublicProfile], r => login = r);
            TestWorld.StepUntil(() => login != null, "the device login");

            var account = Account();
            Assert.Null(Ready(account.Prepare(write: true)).Error);
            // With its token refused the session is due, and the write below renews it by the
            // refresh token: still one sign-in through the network, and one token request.
            account.Rejected(account.TokenFor(DatabaseUrl)!);
            Assert.Null(Ready(account.Prepare(write: true)).Error);
            Assert.Single(cloud.Auth.Received, r => r.Path == CloudSignIn.IdpPath);
            Assert.Single(cloud.Token.Received);
            Assert.True(account.SignedIn);

            // A renewal that fails for a read does not sign in anew; a write then does.
            account.Rejected(account.TokenFor(DatabaseUrl)!);
            // With the refresh token expired, the read ends in an error and leaves the count of
            // sign-ins at 1; the write after it raises the count to 2.
            cloud.RefreshExpired = true;
            Assert.NotNull(Ready(account.Prepare(write: false)).Error);
            Assert.Single(cloud.Auth.Received, r => r.Path == CloudSignIn.IdpPath);
            Assert.Null(Ready(account.Prepare(write: true)).Error);
            Assert.Equal(2, cloud.Auth.Received.Count(r => r.Path == CloudSignIn.IdpPath));
        }
        finally { graph.Dispose(); }
    }
}
