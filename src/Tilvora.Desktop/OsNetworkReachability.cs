using System.Net.NetworkInformation;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The operating system's answer: some interface other than loopback or a tunnel is up.</summary>
public sealed class OsNetworkReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return true; } // unknown: let the request find out
        }
    }
}
