using System.Net;
using System.Net.Sockets;

namespace Tilvora.WindowTests;

public static class LoopbackListener
{
    /// <summary>A started listener on a free loopback port, and its address without the closing slash.</summary>
    public static HttpListener Listen(out string baseUrl)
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
}
