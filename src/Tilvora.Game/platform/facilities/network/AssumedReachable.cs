namespace Tilvora.Platform.Facilities;

/// <summary>Without a host to ask, assume the network is there and let requests find out.</summary>
public sealed class AssumedReachable : INetworkReachability
{
    public bool IsReachable => true;
}
