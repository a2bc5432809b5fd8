/*
 * Logs a player in with a short code that is granted in a browser, then uses the resulting user
 * token for Graph reads and for the cloud sign-in. LogInWithReadPermissions runs LogIn on a
 * worker, which requests a code, has it shown and polls until a token or a failure arrives. Panel
 * work, result callbacks and the writes of token and user id go through MainThread.Post. API and
 * SignInToCloud copy the token when they are called and fail without one. Refusals, network
 * failures and unreadable answers reach the callbacks as result objects, not as exceptions.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The social network's login for devices: the game shows a short code and an address, the player
/// grants the login in a browser, and the game polls until it is granted, refused or expired. Graph
/// reads go over HTTPS with the user's token, which lives in this object only: never logged, shown
/// or written anywhere.
/// </summary>
public sealed class DeviceLoginNetwork : ISocialNetwork
{
    public const string GraphVersion = "v19.0";
    // Error subcodes of the login status poll.
    const int Pending = 1349174, SlowDown = 1349172, Expired = 1349152;
    /// <summary>
    /// ReadBounded accepts exactly this many bytes and refuses one more.
    /// </summary>
    const int MaxPictureBytes = 2 * 1024 * 1024;

    readonly string appToken;
    readonly string graphUrl;
    readonly HttpMessageHandler? handler;
    HttpClient? client;
    readonly Func<TimeSpan, CancellationToken, Task> delay;
    // Set on the main thread, read by the cloud sign-in on a worker.
    volatile string? userToken;
    /// <summary>
    /// Assigned together with userToken in LogIn's main-thread post; IsLoggedIn needs both.
    /// </summary>
    string? userId;
    /// <summary>
    /// Belongs to the latest login attempt; the next attempt cancels it before putting its own
    /// here.
    /// </summary>
    CancellationTokenSource? polling;

    /// <param name="handler">The HTTP stack; the host's (<see cref="Platform.Http"/>, taken at first use) when none is given.</param>
    /// <param name="delay">Waits between polls; tests shorten them.</param>
    public DeviceLoginNetwork(string appId, string clientToken, string graphUrl, HttpMessageHandler? handler = null,
        Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        // Identifies the app in the two login posts, before a user token exists: id "12" and token
        // "ab" give "12|ab".
        appToken = appId + "|" + clientToken;
        // Endpoint adds its own slash, so one left here would be doubled.
        this.graphUrl = graphUrl.TrimEnd('/');
        this.handler = handler;
        this.delay = delay ?? Task.Delay;
    }

    /// <summary>
    /// Built on first use, so Platform.Http is not read in the constructor. The handler is not
    /// disposed with the client, because it belongs to the host or the caller.
    /// </summary>
    HttpClient http => client ??= new HttpClient(handler ?? Platform.Http, disposeHandler: false)
    {
        Timeout = TimeSpan.FromSeconds(VantorConfigs.HTTP_TIMEOUT_SECONDS),
    };

    /// <summary>The provider the settings ask for: none unless both the app id and the client token are set.</summary>
    public static DeviceLoginNetwork? FromSettings() =>
        VantorConfigs.FACEBOOK_APP_ID.Length > 0 && VantorConfigs.FACEBOOK_CLIENT_TOKEN.Length > 0
            ? new DeviceLoginNetwork(VantorConfigs.FACEBOOK_APP_ID, VantorConfigs.FACEBOOK_CLIENT_TOKEN, VantorConfigs.FACEBOOK_GRAPH_URL)
            : null;

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Nothing has to load: the callback runs before Init returns and already sees IsInitialized as
    /// true.
    /// </summary>
    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() { }

    public bool IsLoggedIn => userToken != null && userId != null;
    public string? AccessTokenUserId => IsLoggedIn ? userId : null;

    /// <summary>
    /// Paths start with a slash and carry no version: "/me?fields=id" becomes the base address,
    /// "/v19.0" and then "/me?fields=id".
    /// </summary>
    string Endpoint(string path) => graphUrl + "/" + GraphVersion + path;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        polling?.Cancel();
        // The local copy ties the closures below to this attempt, even after a later login has
        // replaced the field.
        var cts = polling = new CancellationTokenSource();
        DeviceLoginPanel? panel = null;
        void Report(LoginResult r)
        {
            MainThread.Post(() =>
            {
                // The panel is still null when the attempt ended before a code was shown.
                panel?.Close();
                callback(r);
            });
        }
        void ShowCode(string userCode, string url) => MainThread.Post(() =>
        {
            // The attempt may be cancelled between the post and this run; a panel opened then
            // would show a code that is no longer polled.
            if (cts.IsCancellationRequested) return;
            panel = DeviceLoginPanel.Open(userCode, url, () => cts.Cancel());
        });
        // The order of the catches matters. A cancelled source means the player or a newer login
        // ended this attempt; an HTTP timeout also arrives as OperationCanceledException, but with
        // the source untouched, and so counts as a failure.
        _ = Task.Run(async () =>
        {
            try { Report(await LogIn(string.Join(",", permissions), ShowCode, cts.Token)); }
            catch (OperationCanceledException) when (cts.IsCancellationRequested) { Report(LoginResult.Cancel()); }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or IOException)
            {
                Report(LoginResult.Failure("The login service could not be reached."));
            }
        });
    }

    async Task<LoginResult> LogIn(string scope, Action<string, string> showCode, CancellationToken ct)
    {
        using var start = await Post("/device/login", new() { ["access_token"] = appToken, ["scope"] = scope }, ct);
        var root = start.RootElement;
        if (ErrorOf(root) is { } startError) return LoginResult.Failure(startError.message);
        string code = Text(root, "code"), userCode = Text(root, "user_code"), url = Text(root, "verification_uri");
        // The address is shown and opened in a browser: only a web address of the service is taken.
        if (code.Length == 0 || userCode.Length == 0 || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return LoginResult.Failure("The login service gave an unusable answer.");
        // The clamp keeps a bad answer from causing a busy loop or a stall: a missing interval
        // gives 5 seconds, 0 becomes 1 and 600 becomes 60.
        var interval = TimeSpan.FromSeconds(Math.Clamp(Number(root, "interval", 5), 1, 60));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Clamp(Number(root, "expires_in", 420), 1, 1800));
        showCode(userCode, uri.AbsoluteUri);

        while (true)
        {
            // Waiting comes before each poll, the first included, and the token ends the wait at
            // once on cancellation.
            await delay(interval, ct);
            if (DateTime.UtcNow > deadline) return LoginResult.Failure("The login code expired. Try again.");
            using var poll = await Post("/device/login_status", new() { ["access_token"] = appToken, ["code"] = code }, ct);
            var p = poll.RootElement;
            if (ErrorOf(p) is { } e)
            {
                // A login not yet granted is reported as an error, so this subcode must be told
                // apart before errors end the loop.
                if (e.subcode == Pending) continue;
                // The longer wait stays for all later polls: 5 seconds becomes 10, then 15 if
                // asked again. The deadline still bounds the loop.
                if (e.subcode == SlowDown) { interval += TimeSpan.FromSeconds(5); continue; }
                if (e.subcode == Expired) return LoginResult.Failure("The login code expired. Try again.");
                return LoginResult.Failure(e.message);
            }
            string token = Text(p, "access_token");
            if (token.Length == 0) return LoginResult.Failure("The login service gave no token.");
            // The user's id is known before the login reports: the panel keys the entry by it.
            using var me = await Get("/me?fields=id", token, ct);
            if (ErrorOf(me.RootElement) is { } meError) return LoginResult.Failure(meError.message);
            string id = Text(me.RootElement, "id");
            // Text gives an empty string for a missing id, which is refused here too, before any
            // token is stored.
            if (!DatabaseKey.IsValid(id)) return LoginResult.Failure("The login gave no usable user id.");
            // Posted before Success is returned, hence before Report posts the callback; a
            // callback that expects IsLoggedIn to be true relies on posts running in that order.
            MainThread.Post(() => { userToken = token; userId = id; });
            return LoginResult.Success();
        }
    }

    /// <summary>Signs the logged-in user in to the cloud project with the network's token, which goes to the sign-in service only.</summary>
    public Task<CloudSignInResult> SignInToCloud(CloudSignIn service)
    {
        string? token = userToken;
        return token == null ? Task.FromResult(CloudSignInResult.Failure("Not logged in")) : service.SignInWithIdp(token);
    }

    public void API(string query, HttpMethod method, Action<GraphResult> callback)
    {
        // Taken on the calling thread, so a login that completes later does not change the user
        // this read is made for.
        string? token = userToken;
        _ = Task.Run(async () =>
        {
            GraphResult result;
            try { result = await Graph(query, method, token); }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException or IOException)
            {
                result = GraphResult.Failure("The social network could not be reached.");
            }
            MainThread.Post(() => callback(result));
        });
    }

    async Task<GraphResult> Graph(string query, HttpMethod method, string? token)
    {
        if (method != HttpMethod.Get) return GraphResult.Failure("Only reads are served");
        if (token == null) return GraphResult.Failure("Not logged in");
        // Exactly one leading slash is required, as Endpoint appends the query to the version:
        // "/me" passes, "me" and "//me" do not.
        if (!query.StartsWith('/') || query.StartsWith("//", StringComparison.Ordinal)) return GraphResult.Failure("Not a graph path");
        using var request = new HttpRequestMessage(HttpMethod.Get, Endpoint(query));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Returns once the headers are in, so the media type can be checked and ReadBounded can
        // stop an oversized picture midway; the default would buffer the whole body first.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        if (type.StartsWith("image/", StringComparison.OrdinalIgnoreCase))
        {
            if (!response.IsSuccessStatusCode) return GraphResult.Failure("No picture");
            var bytes = await ReadBounded(response.Content, MaxPictureBytes);
            return bytes != null ? GraphResult.Picture(bytes) : GraphResult.Failure("The picture is too large");
        }
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // For JSON answers the error member decides, not the HTTP status.
        if (ErrorOf(doc.RootElement) is { } e) return GraphResult.Failure(e.message);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return GraphResult.Failure("Unexpected answer");
        // Holds top-level members only; nested objects and arrays stay as raw JSON text, and the
        // last of duplicate names wins.
        var members = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var m in doc.RootElement.EnumerateObject())
            members[m.Name] = m.Value.ValueKind switch
            {
                JsonValueKind.String => m.Value.GetString(),
                JsonValueKind.Number => m.Value.TryGetInt64(out long l) ? l : m.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => m.Value.GetRawText(),
            };
        return GraphResult.Members(members);
    }

    static async Task<byte[]?> ReadBounded(HttpContent content, int max)
    {
        using var s = await content.ReadAsStreamAsync();
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(chunk)) > 0)
        {
            // Counts the bytes received rather than relying on a declared length, and checks
            // before writing, so the buffer never exceeds max.
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback)
    {
        // Devices have no invite dialog: the invite link opens in the browser, where it can be shared.
        if (appLinkUrl.Scheme is "http" or "https") Platform.Urls.Open(appLinkUrl.AbsoluteUri);
        // Runs even when the scheme was refused, so the result does not tell whether a browser
        // opened.
        if (callback != null) MainThread.Post(() => callback(new AppInviteResult(null, false)));
    }

    async Task<JsonDocument> Post(string path, Dictionary<string, string> form, CancellationToken ct)
    {
        using var body = new FormUrlEncodedContent(form);
        using var response = await http.PostAsync(Endpoint(path), body, ct);
        // Parsed whatever the HTTP status, because pending polls are read from error bodies. A
        // body that is not JSON throws JsonException, which LogInWithReadPermissions turns into a
        // failure. The caller disposes the document.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
    }

    async Task<JsonDocument> Get(string path, string token, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Endpoint(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request, ct);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
    }

    /// <summary>
    /// Null means the answer holds no error member. The message meant for users is preferred, then
    /// the plain one, then a fixed text; an error that is no object gets the fixed text and subcode
    /// 0.
    /// </summary>
    static (string message, int subcode)? ErrorOf(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("error", out var e)) return null;
        string message = e.ValueKind == JsonValueKind.Object ? Text(e, "error_user_msg") : "";
        if (message.Length == 0 && e.ValueKind == JsonValueKind.Object) message = Text(e, "message");
        if (message.Length == 0) message = "The login failed.";
        int sub = e.ValueKind == JsonValueKind.Object ? (int)Number(e, "error_subcode", 0) : 0;
        return (SafeText.Clean(message, 200), sub);
    }

    /// <summary>
    /// Missing, null and non-string members all give an empty string, so callers need only test the
    /// length.
    /// </summary>
    static string Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// A number sent as a string counts as absent: "interval": "9" gives the fallback.
    /// </summary>
    static double Number(JsonElement o, string name, double fallback) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : fallback;
}
