namespace Tilvora.Platform;

/// <summary>The host's window: full screen or not.</summary>
public interface IWindowControl
{
    bool FullScreen { get; set; }
}
