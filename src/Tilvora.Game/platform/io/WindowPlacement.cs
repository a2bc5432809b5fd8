namespace Tilvora.Platform.IO;

/// <summary>Where a remembered window may open again.</summary>
public static class WindowPlacement
{
    /// <summary>How much of the window's top edge must show on one display for the player to grab it.</summary>
    public const int GrabWidth = 64, GrabHeight = 32;

    /// <summary>
    /// The remembered position when a strip of the window's top (where its title bar is) lies on a
    /// display; otherwise (a monitor was unplugged, the layout changed) centred on the first display.
    /// With no display known the window stays where it was asked to be.
    /// </summary>
    public static (int x, int y) Place(ScreenRect window, IReadOnlyList<ScreenRect> displays)
    {
        if (displays.Count == 0) return (window.X, window.Y);
        foreach (var d in displays)
        {
            int w = Math.Min(window.Right, d.Right) - Math.Max(window.X, d.X);
            int topInside = window.Y >= d.Y && window.Y + GrabHeight <= d.Bottom ? GrabHeight : 0;
            if (w >= Math.Min(GrabWidth, window.Width) && topInside > 0) return (window.X, window.Y);
        }
        var main = displays[0];
        return (main.X + (main.Width - window.Width) / 2, main.Y + (main.Height - window.Height) / 2);
    }
}
