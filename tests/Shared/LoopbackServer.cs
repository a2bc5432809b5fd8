using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilvora.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers as a test tells it: the cloud database's way of
/// answering (unordered objects, null, error statuses), the social network's or an icon host's, or
/// a hostile one (garbage, a body cut short, no answer at all). It records every request with its
/// decoded query and Authorization header. Both test projects compile this one file.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string RawUrl, string Path, IReadOnlyDictionary<string, string> Query, string Body, string? Authorization);

    /// <summary>An answer: a status and body (text, or bytes of another type), or one of the misbehaviours.</summary>
    public sealed record Reply(int Status, string Body, bool CutShort = false, bool Hang = false, long PadBytes = 0,
        byte[]? Bytes = null, string ContentType = "application/json; charset=utf-8", string? Location = null)
    {
        /// <summary>A redirect to <paramref name="location"/> (none: the header is left out).</summary>
        public static Reply Redirect(int status, string? location) => new(status, "", Location: location ?? "");
        public static Reply Json(string body, int status = 200) => new(status, body);
        public static Reply Binary(int status, string contentType, byte[] bytes) => new(status, "", Bytes: bytes, ContentType: contentType);
        public static Reply Error(int status, string error) => new(status, "{\"error\":\"" + error + "\"}");
        public static Reply Never => new(0, "", Hang: true);
        public static Reply Truncated(string body) => new(200, body, CutShort: true);
        /// <summary>A valid JSON text padded with spaces to this many bytes.</summary>
        public static Reply Huge(long bytes) => new(200, "null", PadBytes: bytes);
    }

    readonly HttpListener listener;
    readonly BlockingCollection<Request> received = new();
    readonly CancellationTokenSource stop = new();
    public Func<Request, Reply> Answer { get; set; } = _ => Reply.Json("null");
    public string BaseUrl { get; }

    public LoopbackServer()
    {
        listener = Listen(out string baseUrl);
        BaseUrl = baseUrl;
        _ = Task.Run(Serve);
    }

    /// <summary>A started listener on a free loopback port, and its address without the closing slash.</summary>
    static HttpListener Listen(out string baseUrl)
    {
        // The free port is found by a probe and can be taken by another process before the
        // listener binds it: on that, try another.
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var candidate = new HttpListener();
            candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { candidate.Start(); }
            catch (HttpListenerException) when (attempt < 20) { candidate.Close(); continue; }
            baseUrl = $"http://127.0.0.1:{port}";
            return candidate;
        }
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Respond(ctx));
        }
    }

    async Task Respond(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            string raw = ctx.Request.RawUrl ?? "";
            int q = raw.IndexOf('?');
            var query = new Dictionary<string, string>();
            if (q >= 0)
                foreach (var pair in raw[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = pair.IndexOf('=');
                    query[Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq])] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
                }
            var request = new Request(ctx.Request.HttpMethod, raw, q < 0 ? raw : raw[..q], query, body, ctx.Request.Headers["Authorization"]);
            received.Add(request);
            var reply = Answer(request);
            if (reply.Hang)
            {
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                ctx.Response.Abort();
                return;
            }
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            if (!string.IsNullOrEmpty(reply.Location)) ctx.Response.Headers["Location"] = reply.Location;
            if (reply.CutShort)
            {
                ctx.Response.ContentLength64 = bytes.Length + 100;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                await ctx.Response.OutputStream.FlushAsync();
                ctx.Response.Abort();
                return;
            }
            if (reply.PadBytes > 0)
            {
                ctx.Response.SendChunked = true;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                var pad = new byte[65536];
                Array.Fill(pad, (byte)' ');
                for (long sent = bytes.Length; sent < reply.PadBytes; sent += pad.Length)
                    await ctx.Response.OutputStream.WriteAsync(pad, stop.Token);
                ctx.Response.Close();
                return;
            }
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        // A caller that has gone away must not stop the serving of the next one.
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { }
    }

    /// <summary>Every request received so far, oldest first.</summary>
    public List<Request> Received => received.ToList();

    /// <summary>The next request, waited for at most five seconds; throws when none comes.</summary>
    public Request Next() =>
        TryNext(TimeSpan.FromSeconds(5), out var r) ? r : throw new TimeoutException("no request reached the server");

    /// <summary>Takes the next request when one comes within the wait.</summary>
    public bool TryNext(TimeSpan wait, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Request? request) =>
        received.TryTake(out request, wait);

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}
