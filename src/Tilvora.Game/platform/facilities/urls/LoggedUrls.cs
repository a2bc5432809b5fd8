/*
 * Writes the address to the log instead of opening a browser.
 */
namespace Tilvora.Platform.Facilities;

public sealed class LoggedUrls : IUrlOpener
{
    public void Open(string url) => Debug.Log("Open URL: " + url);
}
