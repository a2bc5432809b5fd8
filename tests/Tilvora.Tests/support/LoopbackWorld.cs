using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// A fresh test world whose web requests go over the real HTTP stack to a loopback server of the
/// test's own; the server goes with the test.
/// </summary>
public abstract class LoopbackWorld : IDisposable
{
    protected readonly TestWorld world = TestWorld.Reset();
    protected readonly LoopbackServer server = new();

    protected LoopbackWorld() => Tilvora.Platform.Platform.Http = new SocketsHttpHandler();

    public virtual void Dispose()
    {
        server.Dispose();
        GC.SuppressFinalize(this);
    }
}
