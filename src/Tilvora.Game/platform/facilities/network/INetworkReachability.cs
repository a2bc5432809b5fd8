namespace Tilvora.Platform.Facilities;

/// <summary>Whether the device reports a network it could reach the internet through.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}
