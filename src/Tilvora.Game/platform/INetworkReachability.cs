namespace Tilvora.Platform;

/// <summary>Whether the device reports a network it could reach the internet through.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>Without a host to ask, assume the network is there and let requests find out.</summary>
public sealed class AssumedReachable : INetworkReachability
{
    public bool IsReachable => true;
}
