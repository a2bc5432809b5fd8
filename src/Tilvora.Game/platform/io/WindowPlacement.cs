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
        if (displays.Count == 0 || Holding(window, displays) != null) return (window.X, window.Y);
        var main = displays[0];
        return (main.X + (main.Width - window.Width) / 2, main.Y + (main.Height - window.Height) / 2);
    }

    /// <summary>
    /// The remembered window as it may open: placed as <see cref="Place"/> says, no larger than the
    /// display it opens on (shrunk with its shape kept) and, when shrunk, moved wholly onto that
    /// display. A window as large as a huge old screen would cost its memory and frame time on a small one.
    /// </summary>
    public static ScreenRect Restore(ScreenRect window, IReadOnlyList<ScreenRect> displays)
    {
        var (x, y) = Place(window, displays);
        if (displays.Count == 0) return window;
        var on = Holding(window, displays) ?? displays[0];
        if (window.Width <= on.Width && window.Height <= on.Height) return new ScreenRect(x, y, window.Width, window.Height);
        double scale = Math.Min((double)on.Width / window.Width, (double)on.Height / window.Height);
        int w = Math.Max(1, (int)(window.Width * scale)), h = Math.Max(1, (int)(window.Height * scale));
        return new ScreenRect(Math.Clamp(x, on.X, on.Right - w), Math.Clamp(y, on.Y, on.Bottom - h), w, h);
    }

    /// <summary>
    /// The share of a display's height a first window may take: what is left holds the title bar
    /// and the task bar or dock, so the whole window shows on a laptop's short screen.
    /// </summary>
    public const double FirstWindowShare = 0.9;

    /// <summary>
    /// A first start's window (nothing remembered, no size asked for): the default size when it
    /// fits the display it opens on, else shrunk to fit with its shape kept; centred there.
    /// </summary>
    public static ScreenRect First(int width, int height, ScreenRect display)
    {
        double scale = Math.Min(1, Math.Min(display.Height * FirstWindowShare / height, display.Width * FirstWindowShare / width));
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        return new ScreenRect(display.X + (display.Width - w) / 2, display.Y + (display.Height - h) / 2, w, h);
    }

    // The first display on which the player can grab the window's top edge.
    static ScreenRect? Holding(ScreenRect window, IReadOnlyList<ScreenRect> displays)
    {
        foreach (var d in displays)
        {
            int w = Math.Min(window.Right, d.Right) - Math.Max(window.X, d.X);
            bool topInside = window.Y >= d.Y && window.Y + GrabHeight <= d.Bottom;
            if (w >= Math.Min(GrabWidth, window.Width) && topInside) return d;
        }
        return null;
    }
}
