/*
 * Plays the cloud services for tests: three loopback servers, each answered by one method that the
 * constructor hooks up. SignIn and Renew both hand out tokens through Issue, which records them in
 * dictionaries; Data looks an ID token up there to learn which account is calling. Tests steer the
 * answers through the settable properties, seed or inspect Entries, and use NoneCarried to check
 * that a token did not reach a server. Dispose stops all three servers.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Web;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The cloud project on loopback, three hosts as in a deployment: the sign-in service (anonymous
/// sign-up, sign-in with the social network's token), the token service (renewal) and the
/// database, whose rules let anyone read and let a signed-in player write only the entry keyed
/// by the account's id or its social identity. Answers follow the services' documented forms:
/// 400 with "API_KEY_INVALID" or "TOKEN_EXPIRED", 401 from the database for an expired token.
/// </summary>
public sealed class CloudStandIn : IDisposable
{
    /// <summary>
    /// BadKey compares the key query parameter with this, so the client under test must be set up
    /// with the same value.
    /// </summary>
    public const string ApiKey = "AIza-test-public-key";
    public const string Table = "Board";

    public LoopbackServer Auth { get; } = new();
    public LoopbackServer Token { get; } = new();
    public LoopbackServer Database { get; } = new();

    /// <summary>
    /// Facebook is null for an anonymous account, which can therefore write only under its LocalId.
    /// </summary>
    sealed record Account(string LocalId, string? Facebook);
    sealed record IdToken(Account Account, DateTime ExpiresUtc);

    /// <summary>
    /// Expired tokens stay in here, which lets Data answer "expired" for them and "could not parse"
    /// for ones it never issued.
    /// </summary>
    readonly ConcurrentDictionary<string, IdToken> idTokens = new();
    /// <summary>
    /// These have no expiry, and a renewal leaves the earlier one valid; RefreshExpired is the
    /// switch that refuses them.
    /// </summary>
    readonly ConcurrentDictionary<string, Account> refreshTokens = new();
    /// <summary>
    /// Keyed by the network's user id, so signing in again as the same user gives the same account.
    /// </summary>
    readonly ConcurrentDictionary<string, Account> facebookUsers = new();
    /// <summary>The leaderboard: key to entry text.</summary>
    public ConcurrentDictionary<string, string> Entries { get; } = new();

    /// <summary>The lifetime the services give an ID token, in seconds, as the text they send.</summary>
    public string ExpiresIn { get; set; } = "3600";
    /// <summary>What the sign-in and token services answer instead of serving: null serves.</summary>
    public Func<LoopbackServer.Reply?> Outage { get; set; } = () => null;
    /// <summary>The token service refuses every refresh with TOKEN_EXPIRED.</summary>
    public bool RefreshExpired { get; set; }
    /// <summary>The social network's access tokens the sign-in service accepts, to the network's user id.</summary>
    public Dictionary<string, string> FacebookTokens { get; } = new();

    /// <summary>
    /// Includes the tokens that have run out.
    /// </summary>
    public IEnumerable<string> IssuedIdTokens => idTokens.Keys;
    public IEnumerable<string> IssuedRefreshTokens => refreshTokens.Keys;

    public CloudStandIn()
    {
        Auth.Answer = SignIn;
        Token.Answer = Renew;
        Database.Answer = Data;
    }

    public void Dispose()
    {
        Auth.Dispose();
        Token.Dispose();
        Database.Dispose();
    }

    /// <summary>Every ID token issued so far runs out now.</summary>
    public void ExpireIdTokens()
    {
        // A ConcurrentDictionary allows writes while it is being enumerated. The account is kept
        // and only the expiry moves to the past; refresh tokens are untouched, so a client can
        // still renew.
        foreach (var (k, v) in idTokens) idTokens[k] = v with { ExpiresUtc = DateTime.MinValue };
    }

    /// <summary>
    /// Builds the JSON text of one leaderboard entry. It should be stored under the same id, since
    /// Data finds entries by their FbId and accepts a write only when key and FbId agree.
    /// </summary>
    public static string Entry(string id, int score, string name = "Ann") =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["CountryCode"] = "US", ["FbId"] = id, ["Score"] = score, ["UserName"] = name, ["CountryScore"] = LeaderUpload.CountryKey("US", score) });

    public static int ScoreOf(string entry) => JsonDocument.Parse(entry).RootElement.GetProperty("Score").GetInt32();

    /// <summary>
    /// 32 random hex digits make each token unique, so finding one in a request means that it was
    /// really sent.
    /// </summary>
    static string NewToken(string kind) => kind + "-" + RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>
    /// Gives one of two error shapes: without a reason, a list of errors; with one, a status and a
    /// details entry that carries the reason. The code 400 is both in the body and the HTTP status.
    /// </summary>
    static LoopbackServer.Reply ServiceError(string message, string? reason = null) =>
        LoopbackServer.Reply.Json(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["error"] = reason == null
                ? new Dictionary<string, object> { ["code"] = 400, ["message"] = message, ["errors"] = new[] { new { message, domain = "global", reason = "invalid" } } }
                : new Dictionary<string, object>
                {
                    ["code"] = 400, ["message"] = message, ["status"] = "INVALID_ARGUMENT",
                    ["details"] = new[] { new Dictionary<string, string> { ["@type"] = "type.googleapis.com/google.rpc.ErrorInfo", ["reason"] = reason } },
                },
        }), 400);

    /// <summary>
    /// Null means that the key is right and the caller goes on.
    /// </summary>
    static LoopbackServer.Reply? BadKey(LoopbackServer.Request r) =>
        r.Query.GetValueOrDefault("key") == ApiKey ? null : ServiceError("API key not valid. Please pass a valid API key.", "API_KEY_INVALID");

    (string idToken, string refreshToken) Issue(Account account)
    {
        string id = NewToken("id"), refresh = NewToken("refresh");
        // The lifetime is read when the token is issued, so a later change of ExpiresIn affects
        // new tokens only. "3600" gives one hour, "0" a token that Data already refuses, and text
        // that is no number throws.
        idTokens[id] = new IdToken(account, DateTime.UtcNow + TimeSpan.FromSeconds(double.Parse(ExpiresIn, System.Globalization.CultureInfo.InvariantCulture)));
        refreshTokens[refresh] = account;
        return (id, refresh);
    }

    LoopbackServer.Reply SignIn(LoopbackServer.Request r)
    {
        // Asked on each request and before any other check, so a test can fail some calls and let
        // later ones through.
        if (Outage() is { } down) return down;
        if (r.Method != "POST") return LoopbackServer.Reply.Error(404, "not found");
        if (BadKey(r) is { } bad) return bad;
        using var body = JsonDocument.Parse(r.Body);
        // A missing flag and a false one get the same error.
        if (!body.RootElement.TryGetProperty("returnSecureToken", out var secure) || !secure.GetBoolean()) return ServiceError("MISSING_RETURN_SECURE_TOKEN");
        Account account;
        switch (r.Path)
        {
            case "/v1/accounts:signUp":
                // Each sign-up creates a new account with no social identity.
                account = new Account("uid" + RandomNumberGenerator.GetHexString(25, lowercase: true), null);
                break;
            case "/v1/accounts:signInWithIdp":
                // The postBody is a form-encoded text inside the JSON, so it is parsed a second
                // time, as a query string.
                var post = HttpUtility.ParseQueryString(body.RootElement.GetProperty("postBody").GetString()!);
                if (body.RootElement.GetProperty("requestUri").GetString() != "http://localhost" || post["providerId"] != "facebook.com") return ServiceError("INVALID_IDP_RESPONSE");
                // The parsed form gives null for a missing field, and a dictionary lookup throws
                // on a null key; the fallback turns that into a refusal.
                if (!FacebookTokens.TryGetValue(post["access_token"] ?? "", out var user)) return ServiceError("INVALID_IDP_RESPONSE");
                // The account is created at the user's first sign-in and reused after that, so the
                // LocalId stays the same.
                account = facebookUsers.GetOrAdd(user, u => new Account("uid" + RandomNumberGenerator.GetHexString(25, lowercase: true), u));
                break;
            default:
                return LoopbackServer.Reply.Error(404, "not found");
        }
        var (id, refresh) = Issue(account);
        return LoopbackServer.Reply.Json(JsonSerializer.Serialize(new { kind = "identitytoolkit#SignupNewUserResponse", idToken = id, refreshToken = refresh, expiresIn = ExpiresIn, localId = account.LocalId }));
    }

    LoopbackServer.Reply Renew(LoopbackServer.Request r)
    {
        if (Outage() is { } down) return down;
        if (r.Method != "POST" || r.Path != "/v1/token") return LoopbackServer.Reply.Error(404, "not found");
        if (BadKey(r) is { } bad) return bad;
        var form = HttpUtility.ParseQueryString(r.Body);
        if (form["grant_type"] != "refresh_token") return ServiceError("INVALID_GRANT_TYPE");
        // Checked before the lookup, so even a token issued a moment ago is refused while the
        // switch is on.
        if (RefreshExpired) return ServiceError("TOKEN_EXPIRED");
        if (!refreshTokens.TryGetValue(form["refresh_token"] ?? "", out var account)) return ServiceError("INVALID_REFRESH_TOKEN");
        // A renewal issues a new refresh token along with the ID token, and the client gets both.
        var (id, refresh) = Issue(account);
        return LoopbackServer.Reply.Json(JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["access_token"] = id, ["expires_in"] = ExpiresIn, ["token_type"] = "Bearer", ["refresh_token"] = refresh,
            ["id_token"] = id, ["user_id"] = account.LocalId, ["project_id"] = "4242",
        }));
    }

    LoopbackServer.Reply Data(LoopbackServer.Request r)
    {
        // Stays null when the request has no auth parameter. Reads don't need a caller, but an
        // unknown or expired token is refused even for a read.
        Account? caller = null;
        if (r.Query.TryGetValue("auth", out var auth))
        {
            if (!idTokens.TryGetValue(auth, out var token)) return LoopbackServer.Reply.Error(401, "Could not parse auth token.");
            if (token.ExpiresUtc <= DateTime.UtcNow) return LoopbackServer.Reply.Error(401, "Auth token is expired");
            caller = token.Account;
        }
        string prefix = "/" + Table;
        if (r.Method == "GET" && r.Path == "/Config.json") return LoopbackServer.Reply.Json("null");
        if (r.Method == "GET" && r.Path == prefix + ".json")
        {
            IEnumerable<KeyValuePair<string, string>> rows = Entries;
            // The filter value arrives as JSON, quotes included, so each FbId is serialized before
            // comparing: abc matches "abc" in quotes.
            if (r.Query.TryGetValue("equalTo", out var eq))
                rows = rows.Where(e => JsonSerializer.Serialize(JsonDocument.Parse(e.Value).RootElement.GetProperty("FbId").GetString()) == eq);
            // Entries are already JSON text and are spliced in unparsed; with no rows the answer
            // is an empty object.
            return LoopbackServer.Reply.Json("{" + string.Join(",", rows.Select(e => JsonSerializer.Serialize(e.Key) + ":" + e.Value)) + "}");
        }
        // The slice drops the table prefix with its slash and the ending: "/Board/abc.json" gives
        // abc. A key with no entry is answered with null, not a 404.
        if (r.Method == "GET" && r.Path.StartsWith(prefix + "/", StringComparison.Ordinal) && r.Path.EndsWith(".json", StringComparison.Ordinal))
            return LoopbackServer.Reply.Json(Entries.GetValueOrDefault(Uri.UnescapeDataString(r.Path[(prefix.Length + 1)..^".json".Length])) ?? "null");
        if (r.Method == "PUT" && r.Path.StartsWith(prefix + "/", StringComparison.Ordinal) && r.Path.EndsWith(".json", StringComparison.Ordinal))
        {
            string id = Uri.UnescapeDataString(r.Path[(prefix.Length + 1)..^".json".Length]);
            // The key must be the caller's own account id or social id. An anonymous caller's
            // Facebook is null and matches no key.
            if (caller == null || (caller.LocalId != id && caller.Facebook != id)) return LoopbackServer.Reply.Error(401, "Permission denied");
            using var entry = JsonDocument.Parse(r.Body);
            // The entry must also name the same id inside, so a player can't store another's FbId
            // under their own key.
            if (entry.RootElement.GetProperty("FbId").GetString() != id) return LoopbackServer.Reply.Error(401, "Permission denied");
            // The body is kept as it was sent, and later reads return that exact text.
            Entries[id] = r.Body;
            return LoopbackServer.Reply.Json(r.Body);
        }
        return LoopbackServer.Reply.Error(404, "not found");
    }

    /// <summary>Fails when any request to <paramref name="server"/> carried one of these texts, in its address or body.</summary>
    public static void NoneCarried(LoopbackServer server, IEnumerable<string> secrets, string what)
    {
        // The address is searched in its raw, still escaped form. Issued tokens hold only letters,
        // digits and hyphens, which URL escaping leaves as they are.
        foreach (var r in server.Received)
            foreach (var s in secrets)
                Assert.False(r.RawUrl.Contains(s, StringComparison.Ordinal) || r.Body.Contains(s, StringComparison.Ordinal),
                    what + " reached " + r.Method + " " + r.Path);
    }
}
