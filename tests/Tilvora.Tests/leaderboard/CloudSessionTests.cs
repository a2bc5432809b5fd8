/*
 * Checks CloudSession, CloudSignIn and CloudTokenStore directly, without opening a socket: the
 * nested Service handler is handed to CloudSignIn, answers with a canned status and body, and
 * records the address and body it was sent. Sign-in tests build their client through SignIn, await
 * one call, then compare the result with what Service recorded. Store tests write to a directory
 * of their own and open a second CloudTokenStore on it to see what really reached the disk. The
 * world is reset for each test because failures are reported through its log.
 */
using System.Net;
using System.Text;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The sign-in's small rules one by one: when a token is renewed, how an answer's lifetime, ids and
/// errors are read, which addresses may carry credentials, and the refresh tokens kept on disk.
/// </summary>
public sealed class CloudSessionTests : IDisposable
{
    readonly TestWorld world = TestWorld.Reset();
    /// <summary>
    /// Only the name is made here. The directory stays missing until a test or the store creates
    /// it, so a first Get also covers a store with no directory.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-session-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // Tests that never touch the disk leave no directory, and the DirectoryNotFoundException
        // this raises is an IOException, so it is swallowed here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Answers every request with one status and body, and keeps what it was sent.</summary>
    sealed class Service(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public List<(Uri Address, string Body)> Asked { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // The body is read while the request is still being sent, because the caller may
            // dispose the request once the answer is back. A request without content is recorded
            // as an empty string.
            Asked.Add((request.RequestUri!, request.Content == null ? "" : await request.Content.ReadAsStringAsync(token)));
            // A new response is built for each request, since its content belongs to the caller
            // that reads and disposes it.
            return new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json"), RequestMessage = request };
        }
    }

    static CloudSignIn SignIn(Service service) => new("AIza-key", "https://auth.example", "https://token.example", service);

    [Theory]
    [InlineData(3600, 3300)]   // an hour: five minutes before it runs out
    [InlineData(480, 360)]     // eight minutes: a quarter of its life
    [InlineData(1200, 900)]    // twenty minutes: both rules meet at five minutes
    public void ATokenIsRenewedAQuarterOfItsLifeBeforeItRunsOutAtMostFiveMinutes(int lifeSeconds, int renewAfter)
    {
        var issued = new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        var life = TimeSpan.FromSeconds(lifeSeconds);
        // The margin before expiry is the smaller of a quarter of the life and 300 seconds. For
        // 3600 the quarter is 900, so 300 applies and renewal falls at 3300; for 480 the quarter
        // is 120, giving 360.
        var session = new CloudSession("IDTOK-0123456789", "REFRESH-0123456789", "uid1", issued + life, life);
        var renewAt = issued + TimeSpan.FromSeconds(renewAfter);
        Assert.Equal(renewAt, session.RenewAtUtc);
        // The boundary is inclusive: one tick before the renewal time the token still counts as
        // fresh, at that very instant it does not.
        Assert.False(session.NeedsRenewal(renewAt - TimeSpan.FromTicks(1)));
        Assert.True(session.NeedsRenewal(renewAt));
        // The ID token contains this marker, so a session that ends up in a log line or message
        // through ToString cannot bring the whole token along.
        Assert.DoesNotContain("TOK", session.ToString());
    }

    [Theory]
    [InlineData("3600", 3600)]
    [InlineData("1", 1)]
    [InlineData("0", 3600)]        // no usable lifetime: the service's usual hour
    [InlineData("-5", 3600)]
    [InlineData("soon", 3600)]
    [InlineData("1e9", 86400)]     // never trusted past a day
    [InlineData("86401", 86400)]
    public async Task AnAnswersLifetimeIsReadWithinBounds(string expiresIn, int seconds)
    {
        // The lifetime travels as a JSON string, not a number. The "1e9" row ends at the cap of
        // 86400 and not at the fallback of 3600, so exponent notation has to be read as a number.
        var service = new Service(HttpStatusCode.OK, "{\"idToken\":\"IDTOK-0123456789\",\"refreshToken\":\"REFRESH-0123456789\",\"localId\":\"uid1\",\"expiresIn\":\"" + expiresIn + "\"}");
        // Expiry is computed from a clock read somewhere inside the call, so the test brackets it
        // between a reading taken before and one taken after.
        var before = DateTime.UtcNow;
        var session = (await SignIn(service).SignUpAnonymous()).Session!;
        Assert.Equal(TimeSpan.FromSeconds(seconds), session.Lifetime);
        Assert.InRange(session.ExpiresAtUtc, before + session.Lifetime, DateTime.UtcNow + session.Lifetime);
        var (address, body) = Assert.Single(service.Asked);
        Assert.Equal("https://auth.example/v1/accounts:signUp?key=AIza-key", address.AbsoluteUri);
        Assert.Equal("{\"returnSecureToken\":true}", body);
    }

    /// <summary>
    /// An error can come in several shapes: an object with a message, an object whose details hold
    /// a reason, or a bare string. The reason must be found past a first detail that has none, and
    /// an error of the number 5 falls back to the HTTP status. An id of "a/b" spoils an answer even
    /// though both tokens are present.
    /// </summary>
    public static TheoryData<int, string, string, bool> Failures => new()
    {
        // status, answer, the error given, whether a refresh says the account is gone
        { 200, "{\"refreshToken\":\"REFRESH-0123456789\",\"localId\":\"uid1\"}", "unusable answer", false },
        { 200, "{\"idToken\":\"IDTOK-0123456789\",\"localId\":\"uid1\"}", "unusable answer", false },
        { 200, "{\"idToken\":\"IDTOK-0123456789\",\"refreshToken\":\"REFRESH-0123456789\",\"localId\":\"a/b\"}", "unusable answer", false },
        { 200, "[1]", "unusable answer", false },
        { 200, "not json", "unreadable answer", false },
        { 400, "{\"error\":{\"message\":\"TOKEN_EXPIRED\"}}", "TOKEN_EXPIRED", true },
        { 400, "{\"error\":{\"message\":\"USER_NOT_FOUND\"}}", "USER_NOT_FOUND", true },
        { 400, "{\"error\":{\"message\":\"INVALID_REFRESH_TOKEN\"}}", "INVALID_REFRESH_TOKEN", true },
        { 400, "{\"error\":{\"message\":\"TOO_MANY_ATTEMPTS_TRY_LATER\"}}", "TOO_MANY_ATTEMPTS_TRY_LATER", false },
        { 400, "{\"error\":{\"message\":\"API key not valid\",\"details\":[{\"x\":1},{\"reason\":\"API_KEY_INVALID\"}]}}", "API_KEY_INVALID", false },
        { 400, "{\"error\":\"invalid_grant\"}", "invalid_grant", false },
        { 503, "{}", "HTTP 503", false },
        { 503, "{\"error\":5}", "HTTP 503", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedAnswerGivesTheServicesReasonAndOnlyARefreshCanLoseTheAccount(int status, string answer, string error, bool gone)
    {
        var signIn = SignIn(new Service((HttpStatusCode)status, answer));
        // Failures come back as a result with an Error and no Session, so callers need no
        // exception handling for a refused or garbled answer.
        var refresh = (await signIn.Refresh("REFRESH-0123456789", "uid1"));
        var signUp = (await signIn.SignUpAnonymous());
        Assert.Null(refresh.Session);
        Assert.Contains(error, refresh.Error);
        Assert.Equal(gone, refresh.AccountGone);
        Assert.Contains(error, signUp.Error);
        // The same TOKEN_EXPIRED answer that ends an account on refresh says nothing on sign-up,
        // where no account exists yet to be lost.
        Assert.False(signUp.AccountGone);
    }

    [Theory]
    [InlineData("uid1", true)]
    [InlineData("", true)]          // an answer without the id is taken as the account asked for
    [InlineData("uid2", false)]
    public async Task ARenewalIsTakenOnlyForTheAccountItWasAskedFor(string userId, bool taken)
    {
        // The token service uses snake case names such as id_token and user_id, where sign-up uses
        // idToken and localId, so the two answers need separate reading.
        var service = new Service(HttpStatusCode.OK, "{\"id_token\":\"IDTOK-0123456789\",\"refresh_token\":\"REFRESH-9876543210\",\"user_id\":\"" + userId + "\",\"expires_in\":\"3600\"}");
        var result = (await SignIn(service).Refresh("REFRESH-0123456789", "uid1"));
        // A refused renewal has a null session, which the pattern turns into false. When taken,
        // the session must hold the new refresh token, not the one sent, and with an empty user_id
        // the account id comes from the call's own argument.
        Assert.Equal(taken, result.Session is { LocalId: "uid1", RefreshToken: "REFRESH-9876543210" });
        if (!taken) Assert.Equal("The token service renewed another account", result.Error);
        var (address, body) = Assert.Single(service.Asked);
        Assert.Equal("https://token.example/v1/token?key=AIza-key", address.AbsoluteUri);
        Assert.Equal("grant_type=refresh_token&refresh_token=REFRESH-0123456789", body);
    }

    [Fact]
    public async Task AnAnswerPastItsLimitIsRefused()
    {
        // The answer is valid JSON but lacks the refresh token and the id, so without a size limit
        // it would fail as unusable. The "too large" text shows that its length stopped it first.
        var result = await SignIn(new Service(HttpStatusCode.OK, "{\"idToken\":\"" + new string('x', 70_000) + "\"}")).SignUpAnonymous();
        Assert.Contains("too large", result.Error);
    }

    [Theory]
    [InlineData("https://auth.example", "https://token.example", null)]
    [InlineData("http://127.0.0.1:9", "http://[::1]:9", null)]
    [InlineData("http://auth.example", "https://token.example", "FIREBASE_AUTH_URL is no https address")]
    [InlineData("https://auth.example", "http://token.example", "FIREBASE_TOKEN_URL is no https address")]
    [InlineData("auth.example", "https://token.example", "FIREBASE_AUTH_URL is no https address")]
    public async Task CredentialsGoOnlyToHttpsOrThisMachine(string auth, string token, string? problem)
    {
        var service = new Service(HttpStatusCode.OK, "{}");
        var signIn = new CloudSignIn("AIza-key", auth, token, service);
        Assert.Equal(problem, signIn.Problem());
        var result = (await signIn.SignUpAnonymous());
        // Sign-up posts to the auth address alone, so only a bad auth address must stop it before
        // anything is sent. For a bad token address the test checks just what Problem() reports.
        if (problem != null && problem.StartsWith("FIREBASE_AUTH_URL", StringComparison.Ordinal))
        {
            Assert.Equal("The sign-in service is no https address", result.Error);
            Assert.Empty(service.Asked);
        }
    }

    [Fact]
    public void RefreshTokensAreKeptForTheUserAloneAndOnlyUnderKeysTheDatabaseTakes()
    {
        var store = new CloudTokenStore(dir);
        Assert.Null(store.Get("uid1"));
        Assert.True(store.Put("uid1", "REFRESH-1"));
        Assert.True(store.Put("uid2", "REFRESH-2"));
        store.Remove("uid1");
        store.Remove("nobody");
        // A second instance has nothing in memory from the first, so what it returns was written
        // to the file.
        var reread = new CloudTokenStore(dir);
        Assert.Equal((null, "REFRESH-2"), (reread.Get("uid1"), reread.Get("uid2")));
        // Unix file modes cannot be read or set on Windows, so the rest of the test runs on other
        // systems only.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));

        // A file others may read is narrowed before it is read; what no key can name is left out.
        File.WriteAllText(store.FilePath, "{\"uid3\":\"REFRESH-3\",\"a/b\":\"REFRESH-4\",\"uid5\":\"\"}");
        File.SetUnixFileMode(store.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var narrowed = new CloudTokenStore(dir);
        Assert.Equal("REFRESH-3", narrowed.Get("uid3"));
        // The mode is checked after Get, so the file has been read by now whichever call does the
        // reading.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        // A slash would split the id into two path segments in a database address, so such an id
        // cannot name an entry.
        Assert.Null(narrowed.Get("a/b"));
        Assert.Null(narrowed.Get("uid5"));
    }

    [Fact]
    public void TheStoreIsReadOnceAndALeftoverTemporaryFileDoesNotStopAWrite()
    {
        Assert.True(new CloudTokenStore(dir).Put("uid1", "REFRESH-1"));
        var store = new CloudTokenStore(dir);
        Assert.Equal("REFRESH-1", store.Get("uid1"));
        // With the file gone, the second Get can only be answered from memory.
        File.Delete(store.FilePath);
        Assert.Equal("REFRESH-1", store.Get("uid1"));

        // A crash between writing and renaming left the temporary file behind.
        File.WriteAllText(store.FilePath + ".tmp", "{\"uid9\":\"half-written\"");
        // Put writes the whole set held in memory, which is why uid1 is back on disk although its
        // file was deleted above. The leftover is replaced, not merged, so uid9 never shows up.
        Assert.True(store.Put("uid2", "REFRESH-2"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        var reread = new CloudTokenStore(dir);
        Assert.Equal(("REFRESH-1", "REFRESH-2", null), (reread.Get("uid1"), reread.Get("uid2"), reread.Get("uid9")));
    }

    [Fact]
    public void AStoreThatCannotBeWrittenSaysSo()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "blocked"), "a file where the directory should be");
        var store = new CloudTokenStore(Path.Combine(dir, "blocked"));
        // A failed save returns false and logs an error instead of throwing, so the caller can
        // carry on with the account it has in memory.
        Assert.False(store.Put("uid1", "REFRESH-1"));
        Assert.Contains(world.Log.Errors, l => l.StartsWith("Cloud account could not be saved", StringComparison.Ordinal));
    }
}
