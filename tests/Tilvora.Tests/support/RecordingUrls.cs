using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>A browser that only writes down the addresses it was asked to open.</summary>
public sealed class RecordingUrls : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);

    public static RecordingUrls Install()
    {
        var u = new RecordingUrls();
        Tilvora.Platform.Platform.Urls = u;
        return u;
    }
}
