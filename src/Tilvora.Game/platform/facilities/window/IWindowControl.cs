namespace Tilvora.Platform.Facilities;

/// <summary>The host's window: full screen or not.</summary>
public interface IWindowControl
{
    bool FullScreen { get; set; }
}
