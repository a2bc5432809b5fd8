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
public sealed class DeviceLoginNetwork : ISocialNetwork, IDisposable
{
    public const string GraphVersion = "v19.0";
    // Error subcodes of the login status poll.
    const int Pending = 1349174, SlowDown = 1349172, Expired = 1349152;
    const int MaxPictureBytes = 2 * 1024 * 1024;

    readonly string appToken;
    readonly string graphUrl;
    readonly HttpMessageHandler? handler;
    HttpClient? client;
    readonly Func<TimeSpan, CancellationToken, Task> delay;
    // Set on the main thread, read by the cloud sign-in on a worker.
    volatile string? userToken;
    string? userId;
    CancellationTokenSource? polling;
    readonly HashSet<string> pictureFailures = new(StringComparer.Ordinal);   // main thread only

    /// <param name="handler">The HTTP stack; the host's (<see cref="Platform.Http"/>, taken at first use) when none is given.</param>
    /// <param name="delay">Waits between polls; tests shorten them.</param>
    public DeviceLoginNetwork(string appId, string clientToken, string graphUrl, HttpMessageHandler? handler = null,
        Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        appToken = appId + "|" + clientToken;
        Secrets.Hold(clientToken);
        this.graphUrl = graphUrl.TrimEnd('/');
        this.handler = handler;
        this.delay = delay ?? Task.Delay;
    }

    // The deadline of each exchange covers its body too (see Exchange); the client's own buffer
    // limit is only a second guard.
    HttpClient http => client ??= new HttpClient(handler ?? Platform.Http, disposeHandler: false)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = WebRequest.MaxBodyBytes,
    };

    /// <summary>The provider the settings ask for: none unless both the app id and the client token are set.</summary>
    public static DeviceLoginNetwork? FromSettings() =>
        VantorConfigs.FACEBOOK_APP_ID.Length > 0 && VantorConfigs.FACEBOOK_CLIENT_TOKEN.Length > 0
            ? new DeviceLoginNetwork(VantorConfigs.FACEBOOK_APP_ID, VantorConfigs.FACEBOOK_CLIENT_TOKEN, VantorConfigs.FACEBOOK_GRAPH_URL)
            : null;

    public bool IsInitialized { get; private set; }
    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() { }

    /// <summary>Ends a login under way and lets go of the connection; the host's handler stays open.</summary>
    public void Dispose()
    {
        var p = Interlocked.Exchange(ref polling, null);
        p?.Cancel();
        p?.Dispose();
        client?.Dispose();
        client = null;
    }

    public bool IsLoggedIn => userToken != null && userId != null;
    public string? AccessTokenUserId => IsLoggedIn ? userId : null;

    string Endpoint(string path) => graphUrl + "/" + GraphVersion + path;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        polling?.Cancel();
        var cts = polling = new CancellationTokenSource();
        DeviceLoginPanel? panel = null;
        void Report(LoginResult r, string? cause = null)
        {
            MainThread.Post(() =>
            {
                if (r.Error != null) Debug.LogWarning("Social login failed: " + (cause ?? r.Error));
                panel?.Close();
                callback(r);
            });
        }
        void ShowCode(string userCode, string url) => MainThread.Post(() =>
        {
            if (cts.IsCancellationRequested) return;
            panel = DeviceLoginPanel.Open(userCode, url, () => cts.Cancel());
        });
        // Whatever the service answers, the login ends with a result: the panel's spinner waits for it.
        _ = Task.Run(async () =>
        {
            try { Report(await LogIn(string.Join(",", permissions), ShowCode, cts.Token)); }
            catch (OperationCanceledException) when (cts.IsCancellationRequested) { Report(LoginResult.Cancel()); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Report(LoginResult.Failure(Unreachable(e) ? "The login service could not be reached." : "The login service gave an unusable answer."), Cause(e));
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
        var interval = TimeSpan.FromSeconds(Math.Clamp(Number(root, "interval", 5), 1, 60));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Clamp(Number(root, "expires_in", 420), 1, 1800));
        showCode(userCode, uri.AbsoluteUri);

        while (true)
        {
            await delay(interval, ct);
            if (DateTime.UtcNow > deadline) return LoginResult.Failure("The login code expired. Try again.");
            using var poll = await Post("/device/login_status", new() { ["access_token"] = appToken, ["code"] = code }, ct);
            var p = poll.RootElement;
            if (ErrorOf(p) is { } e)
            {
                if (e.subcode == Pending) continue;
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
            if (!DatabaseKey.IsValid(id)) return LoginResult.Failure("The login gave no usable user id.");
            Secrets.Hold(token);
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
        string? token = userToken;
        _ = Task.Run(async () =>
        {
            GraphResult result;
            string? cause = null;
            try { result = await Graph(query, method, token); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                result = GraphResult.Failure(Unreachable(e) ? "The social network could not be reached." : "The social network gave an unusable answer.");
                cause = Cause(e);
            }
            MainThread.Post(() =>
            {
                // A ranking asks for fifty pictures at once: the same picture failure is said once.
                bool picture = query.Contains("/picture?", StringComparison.Ordinal);
                string line = "Social request failed: " + (cause ?? result.Error);
                if (result.Error != null && (!picture || pictureFailures.Add(line))) Debug.LogWarning(line);
                callback(result);
            });
        });
    }

    static object? Member(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => LooseText(v),
        JsonValueKind.Number => v.TryGetInt64(out long l) ? l : v.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => v.GetRawText(),
    };

    static bool Unreachable(Exception e) => e is HttpRequestException or OperationCanceledException or IOException;

    static string Cause(Exception e) => WebRequest.Printable(e.Message, 300);

    async Task<GraphResult> Graph(string query, HttpMethod method, string? token)
    {
        if (method != HttpMethod.Get) return GraphResult.Failure("Only reads are served");
        if (token == null) return GraphResult.Failure("Not logged in");
        if (!query.StartsWith('/') || query.StartsWith("//", StringComparison.Ordinal)) return GraphResult.Failure("Not a graph path");
        using var request = new HttpRequestMessage(HttpMethod.Get, Endpoint(query));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var deadline = Deadline(CancellationToken.None);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        if (type.StartsWith("image/", StringComparison.OrdinalIgnoreCase))
        {
            if (!response.IsSuccessStatusCode) return GraphResult.Failure("No picture");
            var bytes = await WebRequest.ReadLimited(response.Content, MaxPictureBytes, deadline.Token);
            return bytes != null ? GraphResult.Picture(bytes) : GraphResult.Failure("The picture is too large");
        }
        var body = await WebRequest.ReadLimited(response.Content, WebRequest.MaxBodyBytes, deadline.Token);
        return body != null ? ReadAnswer(body) : GraphResult.Failure("The social network's answer is larger than 4 MB");
    }

    /// <summary>A graph answer's members, or its error; never throws, whatever the bytes.</summary>
    internal static GraphResult ReadAnswer(byte[] body)
    {
        try
        {
            // Bytes that are no UTF-8 become U+FFFD here, so only escapes are left to go wrong.
            using var doc = JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(body), new JsonDocumentOptions { MaxDepth = 64 });
            if (ErrorOf(doc.RootElement) is { } e) return GraphResult.Failure(e.message);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return GraphResult.Failure("Unexpected answer");
            var members = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                // A member whose name is no valid text is left out, not the answer.
                try { members[m.Name] = Member(m.Value); }
                catch (InvalidOperationException) { }
            }
            return GraphResult.Members(members);
        }
        catch (JsonException e)
        {
            return GraphResult.Failure("The social network gave an unusable answer (" + WebRequest.Printable(e.Message, 200) + ")");
        }
    }

    public void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback)
    {
        // Devices have no invite dialog: the invite link opens in the browser, where it can be shared.
        if (appLinkUrl.Scheme is "http" or "https") Platform.Urls.Open(appLinkUrl.AbsoluteUri);
        if (callback != null) MainThread.Post(() => callback(new AppInviteResult(null, false)));
    }

    async Task<JsonDocument> Post(string path, Dictionary<string, string> form, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Endpoint(path)) { Content = new FormUrlEncodedContent(form) };
        return await Exchange(request, ct);
    }

    async Task<JsonDocument> Get(string path, string token, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Endpoint(path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Exchange(request, ct);
    }

    // As every answer the game reads: within the deadline from sending to the last byte, and never
    // more than the database's answer limit held in memory.
    async Task<JsonDocument> Exchange(HttpRequestMessage request, CancellationToken ct)
    {
        using var deadline = Deadline(ct);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        return await Parse(response, deadline.Token);
    }

    static CancellationTokenSource Deadline(CancellationToken ct)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(TimeSpan.FromSeconds(VantorConfigs.HTTP_TIMEOUT_SECONDS));
        return cts;
    }

    static async Task<JsonDocument> Parse(HttpResponseMessage response, CancellationToken ct)
    {
        var bytes = await WebRequest.ReadLimited(response.Content, WebRequest.MaxBodyBytes, ct)
            ?? throw new InvalidDataException("Answer larger than 4 MB");
        return JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes), new JsonDocumentOptions { MaxDepth = 64 });
    }

    static (string message, int subcode)? ErrorOf(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("error", out var e)) return null;
        string message = e.ValueKind == JsonValueKind.Object ? Shown(e, "error_user_msg") : "";
        if (message.Length == 0 && e.ValueKind == JsonValueKind.Object) message = Shown(e, "message");
        if (message.Length == 0) message = "The login failed.";
        int sub = e.ValueKind == JsonValueKind.Object ? (int)Number(e, "error_subcode", 0) : 0;
        return (SafeText.Clean(message, 200), sub);
    }

    /// <summary>A member that must be exact (a code, a token, an address): empty unless it is a valid text.</summary>
    static string Text(JsonElement o, string name)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
        // A lone surrogate escape is no valid text: such a code or token is unusable.
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { return ""; }
    }

    /// <summary>A text to show (a name, a message): a lone surrogate escape becomes U+FFFD rather than losing the whole text.</summary>
    static string LooseText(JsonElement v)
    {
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { }
        string raw = v.GetRawText();
        var sb = new System.Text.StringBuilder(raw.Length);
        for (int i = 1; i < raw.Length - 1; i++)
        {
            char c = raw[i];
            if (c != '\\') { sb.Append(c); continue; }
            c = raw[++i];
            if (c == 'u')
            {
                sb.Append((char)int.Parse(raw.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i += 4;
            }
            else sb.Append(c switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => c });
        }
        for (int i = 0; i < sb.Length; i++)
        {
            if (char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) i++;
            else if (char.IsSurrogate(sb[i])) sb[i] = '\uFFFD';
        }
        return sb.ToString();
    }

    static string Shown(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? LooseText(v) : "";

    static double Number(JsonElement o, string name, double fallback) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : fallback;
}
