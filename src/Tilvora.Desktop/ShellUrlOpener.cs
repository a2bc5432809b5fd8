using System.Diagnostics;
using Tilvora.Platform;
using Debug = Tilvora.Platform.Runtime.Debug;

namespace Tilvora.Desktop;

/// <summary>Hands links to the desktop's browser.</summary>
public sealed class ShellUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        Debug.Log("Open URL: " + url);
        // Only web pages: a shell-opened path or scheme could start a program instead.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning("Not a web address, not opened: " + url);
            return;
        }
        url = uri.AbsoluteUri;
        try
        {
            var psi = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
                ? new ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false }
                : new ProcessStartInfo(url) { UseShellExecute = true };
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            // A missing browser must not take the game down with it.
            Debug.LogWarning("Could not open " + url + ": " + e.Message);
        }
    }
}
