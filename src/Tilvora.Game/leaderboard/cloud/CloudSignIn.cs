using System.Globalization;
using System.Text;
using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The cloud project's user sign-in over its REST endpoints: anonymous accounts, sign-in with the
/// social network's token, and renewal of an ID token. Each call is one POST, ends within the
/// request time-out, never throws, and reports the service's own error text ("API_KEY_INVALID").
/// Credentials go to the two configured services only, and only where they may travel.
/// </summary>
public sealed class CloudSignIn
{
    public const string SignUpPath = "/v1/accounts:signUp";
    public const string IdpPath = "/v1/accounts:signInWithIdp";
    public const string TokenPath = "/v1/token";
    public const string FacebookProvider = "facebook.com";
    const int MaxAnswerBytes = 64 * 1024;

    // The refresh answers that mean the account's key is lost for good; any other failure may pass.
    static readonly HashSet<string> gone = new(StringComparer.Ordinal) { "TOKEN_EXPIRED", "INVALID_REFRESH_TOKEN", "USER_NOT_FOUND" };

    readonly string apiKey, authUrl, tokenUrl;
    readonly HttpMessageHandler? handler;

    /// <param name="handler">The HTTP stack; the host's (<see cref="Platform.Http"/>, at each call) when none is given.</param>
    public CloudSignIn(string apiKey, string authUrl, string tokenUrl, HttpMessageHandler? handler = null)
    {
        this.apiKey = apiKey;
        this.authUrl = authUrl.TrimEnd('/');
        this.tokenUrl = tokenUrl.TrimEnd('/');
        this.handler = handler;
    }

    /// <summary>Why these addresses cannot carry credentials, or null when they can.</summary>
    public string? Problem()
    {
        foreach (var (name, url) in new[] { ("FIREBASE_AUTH_URL", authUrl), ("FIREBASE_TOKEN_URL", tokenUrl) })
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !TokenMask.MayCarry(u))
                return name + " is no https address";
        return null;
    }

    /// <summary>A new anonymous account.</summary>
    public Task<CloudSignInResult> SignUpAnonymous() =>
        Post(authUrl + SignUpPath, Json(new Dictionary<string, object> { ["returnSecureToken"] = true }), Session);

    /// <summary>The account of the social network's user whose access token this is.</summary>
    public Task<CloudSignInResult> SignInWithIdp(string accessToken, string providerId = FacebookProvider)
    {
        Secrets.Hold(accessToken);
        return Post(authUrl + IdpPath, Json(new Dictionary<string, object>
        {
            ["postBody"] = "access_token=" + Uri.EscapeDataString(accessToken) + "&providerId=" + Uri.EscapeDataString(providerId),
            ["requestUri"] = "http://localhost",
            ["returnSecureToken"] = true,
        }), Session);
    }

    /// <summary>A fresh ID token for the account of <paramref name="localId"/>.</summary>
    public Task<CloudSignInResult> Refresh(string refreshToken, string localId)
    {
        Secrets.Hold(refreshToken);
        return Post(tokenUrl + TokenPath, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken,
        }), root => Renewed(root, localId), renewal: true);
    }

    static StringContent Json(Dictionary<string, object> body) =>
        new(JsonSerializer.Serialize(body, GameJsonContext.Default.DictionaryStringObject), Encoding.UTF8, "application/json");

    async Task<CloudSignInResult> Post(string endpoint, HttpContent body, Func<JsonElement, CloudSignInResult> read, bool renewal = false)
    {
        using var content = body;
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || !TokenMask.MayCarry(uri))
            return CloudSignInResult.Failure("The sign-in service is no https address");
        var timeout = WebRequest.Timeout;
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var http = new HttpClient(handler ?? Platform.Http, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            // Headers first, so an oversized answer is refused before it is buffered.
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint + "?key=" + Uri.EscapeDataString(apiKey)) { Content = content };
            // The body is a credential: a redirect, even to the same host, is an answer, not a way on.
            request.Options.Set(SafeRedirects.FollowNone, true);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
                return CloudSignInResult.Failure("HTTP " + status + ": the sign-in service answered with a redirect, which is not followed");
            var bytes = await WebRequest.ReadLimited(response.Content, MaxAnswerBytes, deadline.Token).ConfigureAwait(false);
            if (bytes == null) return CloudSignInResult.Failure("HTTP " + (int)response.StatusCode + ": the sign-in service's answer is too large");
            using var doc = Parse(Encoding.UTF8.GetString(bytes));
            if (doc == null) return CloudSignInResult.Failure("HTTP " + (int)response.StatusCode + ": the sign-in service gave an unreadable answer");
            var root = doc.RootElement;
            if (!response.IsSuccessStatusCode)
            {
                // A service may echo what it was sent: the reason is cleared of every token held.
                string reason = Secrets.Mask(Reason(root) ?? "HTTP " + (int)response.StatusCode);
                return CloudSignInResult.Failure(reason, renewal && gone.Contains(reason));
            }
            return root.ValueKind == JsonValueKind.Object ? read(root) : CloudSignInResult.Failure("The sign-in service gave an unusable answer");
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return CloudSignInResult.Failure("Request timeout: no answer within " + timeout.TotalSeconds + " seconds");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
        {
            return CloudSignInResult.Failure("Cannot reach the sign-in service: " + TokenMask.Apply(WebRequest.Printable(e.Message, 200)));
        }
    }

    static JsonDocument? Parse(string text)
    {
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
    }

    // The service's error: a reason code in the details when there is one ("API_KEY_INVALID"), else its message ("TOKEN_EXPIRED").
    static string? Reason(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("error", out var e)) return null;
        if (e.ValueKind == JsonValueKind.String) return WebRequest.Printable(e.GetString()!, 200);
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (e.TryGetProperty("details", out var details) && details.ValueKind == JsonValueKind.Array)
            foreach (var d in details.EnumerateArray())
                if (Text(d, "reason") is { Length: > 0 } r) return WebRequest.Printable(r, 200);
        return Text(e, "message") is { Length: > 0 } m ? WebRequest.Printable(m, 200) : null;
    }

    static CloudSignInResult Session(JsonElement root) =>
        Make(Text(root, "idToken"), Text(root, "refreshToken"), Text(root, "localId"), Text(root, "expiresIn"));

    static CloudSignInResult Renewed(JsonElement root, string localId)
    {
        string user = Text(root, "user_id");
        if (user.Length > 0 && user != localId) return CloudSignInResult.Failure("The token service renewed another account");
        return Make(Text(root, "id_token"), Text(root, "refresh_token"), localId, Text(root, "expires_in"));
    }

    static CloudSignInResult Make(string idToken, string refreshToken, string localId, string expiresIn)
    {
        Secrets.Hold(idToken);
        Secrets.Hold(refreshToken);
        if (idToken.Length == 0 || refreshToken.Length == 0 || !DatabaseKey.IsValid(localId))
            return CloudSignInResult.Failure("The sign-in service gave an unusable answer");
        // A lifetime the answer does not give is taken as the service's usual hour; an expired
        // token is then answered 401 by the database and renewed.
        double seconds = double.TryParse(expiresIn, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 1 ? Math.Min(s, 86400) : 3600;
        var life = TimeSpan.FromSeconds(seconds);
        return CloudSignInResult.Success(new CloudSession(idToken, refreshToken, localId, DateTime.UtcNow + life, life));
    }

    static string Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
