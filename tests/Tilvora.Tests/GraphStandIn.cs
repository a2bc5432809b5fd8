/*
 * Serves HTTP on loopback for tests that need a social network to talk to. The constructor opens
 * the listener and starts Serve in the background, which takes one request at a time, records it,
 * passes it to the test's function and writes back the reply. Dispose stops the listener, and that
 * ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilvora.Tests;

/// <summary>An HTTP server on 127.0.0.1 standing in for the social network: answers through a test's function, keeps every request with its Authorization header.</summary>
public sealed class GraphStandIn : IDisposable
{
    public sealed record Request(string Method, string RawUrl, string Body, string? Authorization);
    public sealed record Reply(int Status, string ContentType, byte[] Body)
    {
        public static Reply Json(string json, int status = 200) => new(status, "application/json", Encoding.UTF8.GetBytes(json));
    }

    readonly HttpListener listener;
    readonly Func<Request, Reply> answer;
    /// <summary>
    /// Filled by the serving task while the test reads it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<Request> Received { get; } = new();
    public string BaseUrl { get; }

    public GraphStandIn(Func<Request, Reply> answer)
    {
        this.answer = answer;
        listener = LoopbackServer.Listen(out string baseUrl);
        BaseUrl = baseUrl;
        // Started last, because Serve uses both the listener and the answer function.
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                string body;
                using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
                var req = new Request(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", body, ctx.Request.Headers["Authorization"]);
                // Queued before the reply is made, so a caller that has its answer can already
                // find its request here.
                Received.Enqueue(req);
                var r = answer(req);
                ctx.Response.StatusCode = r.Status;
                ctx.Response.ContentType = r.ContentType;
                await ctx.Response.OutputStream.WriteAsync(r.Body);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
