namespace Tilvora.Platform.Facilities;

/// <summary>No window: remembers the asked-for mode, so headless runs see the switch.</summary>
public sealed class HeadlessWindow : IWindowControl
{
    public bool FullScreen { get; set; }
}
