using System.Net;
using System.Text;
using System.Text.Json;

namespace Tilvora.Platform.IO;

/// <summary>
/// One HTTP exchange over <see cref="Platform.Http"/>, run asynchronously. A step sequence
/// waits for <see cref="IsDone"/> frame by frame and then reads the outcome on the main thread.
/// Every exchange ends: a deadline covers connecting, the headers and the whole body, and an answer
/// larger than <see cref="MaxBodyBytes"/> is a failure rather than a memory hazard.
/// </summary>
public sealed class WebRequest
{
    public const int MaxBodyBytes = 4 * 1024 * 1024;
    public const double DefaultTimeoutSeconds = 15;

    static readonly Lock clientLock = new();
    static HttpClient? client;
    static HttpMessageHandler? clientHandler;

    /// <summary>How long one exchange may take, from sending to the last byte of the answer.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(DefaultTimeoutSeconds);

    readonly Task task;
    static int inFlight;

    /// <summary>Exchanges sent and not yet ended, over every caller, icon downloads included.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Counts an exchange made without this class in <see cref="InFlight"/> until it ends.</summary>
    internal static async Task<T> Counted<T>(Func<Task<T>> exchange)
    {
        Interlocked.Increment(ref inFlight);
        try { return await exchange().ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    public bool IsDone => task.IsCompleted;
    /// <summary>An answer arrived with a status below 400.</summary>
    public bool Succeeded { get; private set; }
    /// <summary>The answer's status, or 0 when none arrived.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The answer body as UTF-8 text; empty on a failure.</summary>
    public string Text { get; private set; } = "";
    /// <summary>Why the exchange failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    WebRequest(HttpMethod method, string url, byte[]? body, TimeSpan? timeout)
    {
        // Started here rather than on a worker: the stack goes asynchronous at its first wait, and
        // an exchange that fails at once (no network) is done by the next frame, every time.
        Interlocked.Increment(ref inFlight);
        task = Exchange(method, url, body, timeout is { } t && t < Timeout ? TimeSpan.FromTicks(Math.Max(t.Ticks, TimeSpan.TicksPerMillisecond)) : Timeout);
        task.ContinueWith(_ => Interlocked.Decrement(ref inFlight), TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <param name="timeout">A shorter deadline, for an exchange that is one step of a longer one.</param>
    public static WebRequest Get(string url, TimeSpan? timeout = null) => new(HttpMethod.Get, url, null, timeout);
    public static WebRequest Put(string url, byte[] body, TimeSpan? timeout = null) => new(HttpMethod.Put, url, body, timeout);

    /// <summary>Blocks until the exchange has ended; for tools and tests, never for a frame.</summary>
    public WebRequest Wait()
    {
        task.Wait();
        return this;
    }

    // One client per handler: the client pools connections, and a host or test that swaps the
    // network facility gets a client over the new one.
    static HttpClient Client()
    {
        lock (clientLock)
        {
            var handler = Platform.Http;
            if (client == null || clientHandler != handler)
            {
                client = new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
                clientHandler = handler;
            }
            return client;
        }
    }

    async Task Exchange(HttpMethod method, string url, byte[]? body, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Error = "Not an http or https address";
            return;
        }
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new("application/json") { CharSet = "utf-8" };
            }
            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            // A stack that followed a write's redirect elsewhere on its own: what was written is not known.
            if (body != null && response.RequestMessage?.RequestUri is { } answered
                && !string.Equals(answered.GetLeftPart(UriPartial.Authority), uri.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase))
            {
                Error = "The write was answered by another host";
                return;
            }
            if (response.Content.Headers.ContentLength > MaxBodyBytes) { Error = TooLarge; return; }
            var bytes = await ReadLimited(response.Content, MaxBodyBytes, deadline.Token).ConfigureAwait(false);
            if (bytes == null) { Error = TooLarge; return; }
            string text = Encoding.UTF8.GetString(bytes);
            if (StatusCode >= 400)
            {
                Error = HttpError(response, text);
                return;
            }
            Text = text;
            Succeeded = true;
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            Error = "Request timeout: no answer within " + timeout.TotalSeconds + " seconds";
        }
        // Whatever a handler throws, the exchange ends with a reason to log: never an empty one.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string why = Printable(e.Message, 300);
            Error = "Cannot complete the request: " + (why.Trim().Length > 0 ? why : e.GetType().Name);
        }
    }

    const string TooLarge = "Answer larger than 4 MB";

    /// <summary>The whole body, or null when it is larger than <paramref name="max"/> bytes (then it is not read further).</summary>
    public static async Task<byte[]?> ReadLimited(HttpContent content, int max, CancellationToken token)
    {
        if (content.Headers.ContentLength > max) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    // The status line, and the database's own reason when the body carries one: an operator
    // reading the log learns which index a query lacks.
    static string HttpError(HttpResponseMessage response, string body)
    {
        string text = "HTTP/1.1 " + (int)response.StatusCode + " " + Printable(response.ReasonPhrase ?? ((HttpStatusCode)response.StatusCode).ToString(), 80);
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("error", out var reason) && reason.ValueKind == JsonValueKind.String)
                text += ": " + Printable(Secrets.Mask(reason.GetString()!), 300);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return text;
    }

    /// <summary>Outside text made safe for one log line: no control characters, bounded length.</summary>
    public static string Printable(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }
}
