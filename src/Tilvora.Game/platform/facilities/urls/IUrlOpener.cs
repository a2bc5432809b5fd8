namespace Tilvora.Platform.Facilities;

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
