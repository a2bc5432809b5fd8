using Microsoft.Xna.Framework;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>
/// The game window's full-screen switch and its memory: borderless full screen over the display
/// the window is on, back to the windowed size and place it had, all kept in the data directory.
/// </summary>
public sealed class DesktopWindow(GameWindow window, GraphicsDeviceManager graphics, string settingsPath) : IWindowControl
{
    // The windowed bounds to come back to; while full screen the window itself is the display.
    ScreenRect windowed = new(0, 0, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
    bool fullScreen;
    bool? pending;

    public bool FullScreen
    {
        get => pending ?? fullScreen;
        // Applied between frames: the device is not reset in the middle of a step.
        set => pending = value;
    }

    /// <summary>
    /// Opens the window where the player left it: its size (unless one was asked for on the command
    /// line) no larger than the display, its place if that is still on a display (else centred),
    /// and full screen if it was.
    /// </summary>
    public void Restore(WindowSettings? saved, bool sizeGiven)
    {
        if (saved == null)
        {
            if (!sizeGiven) FitFirstWindow();
            return;
        }
        int asked = sizeGiven ? graphics.PreferredBackBufferWidth : saved.Width;
        int askedHeight = sizeGiven ? graphics.PreferredBackBufferHeight : saved.Height;
        windowed = WindowPlacement.Restore(new ScreenRect(saved.X, saved.Y, asked, askedHeight), SdlDisplays.All());
        var (x, y, w, h) = windowed;
        if (graphics.PreferredBackBufferWidth != w || graphics.PreferredBackBufferHeight != h)
        {
            graphics.PreferredBackBufferWidth = w;
            graphics.PreferredBackBufferHeight = h;
            graphics.ApplyChanges();
            // The content was laid out for the size the window had before: fit it to this one.
            FitCamera();
        }
        window.Position = new Point(x, y);
        // Switched at the first frame: a switch before the window is shown does not hold.
        if (saved.FullScreen) pending = true;
    }

    // A first start on a short display (a 1366 x 768 laptop) gets a window it can show whole.
    void FitFirstWindow()
    {
        var display = SdlDisplays.Of(window.Handle) ?? (SdlDisplays.All() is { Count: > 0 } all ? all[0] : (ScreenRect?)null);
        if (display is not { } d) return;
        var first = WindowPlacement.First(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight, d);
        if (first.Width == graphics.PreferredBackBufferWidth && first.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = first.Width;
        graphics.PreferredBackBufferHeight = first.Height;
        graphics.ApplyChanges();
        FitCamera();
        window.Position = new Point(first.X, first.Y);
    }

    /// <summary>Carries out a switch asked for during the frame; true when the window changed.</summary>
    public bool Apply()
    {
        if (pending is not bool want) return KeepFullScreen();
        pending = null;
        if (want == fullScreen) return false;
        if (want)
        {
            windowed = Current();
            var display = SdlDisplays.Of(window.Handle) ?? new ScreenRect(0, 0,
                graphics.GraphicsDevice?.Adapter.CurrentDisplayMode.Width ?? windowed.Width,
                graphics.GraphicsDevice?.Adapter.CurrentDisplayMode.Height ?? windowed.Height);
            graphics.HardwareModeSwitch = false;
            graphics.PreferredBackBufferWidth = display.Width;
            graphics.PreferredBackBufferHeight = display.Height;
            graphics.IsFullScreen = true;
            graphics.ApplyChanges();
            fullSize = (display.Width, display.Height);
            reapplied = 0;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowed.Width;
            graphics.PreferredBackBufferHeight = windowed.Height;
            graphics.ApplyChanges();
            window.Position = new Point(windowed.X, windowed.Y);
        }
        fullScreen = want;
        FitCamera();
        Debug.Log(want ? "Full screen" : "Windowed");
        Save();
        return true;
    }

    (int w, int h) fullSize;
    int reapplied;

    /// <summary>
    /// A window switched before it was first shown is put back to its windowed size when it
    /// shows; switch it again then, a few times at most.
    /// </summary>
    bool KeepFullScreen()
    {
        if (!fullScreen || reapplied >= 5 || graphics.GraphicsDevice is not { } device) return false;
        var pp = device.PresentationParameters;
        if (pp.BackBufferWidth == fullSize.w && pp.BackBufferHeight == fullSize.h) return false;
        reapplied++;
        graphics.PreferredBackBufferWidth = fullSize.w;
        graphics.PreferredBackBufferHeight = fullSize.h;
        graphics.IsFullScreen = false;
        graphics.ApplyChanges();
        graphics.IsFullScreen = true;
        graphics.ApplyChanges();
        FitCamera();
        return true;
    }

    void FitCamera()
    {
        if (graphics.GraphicsDevice is not { } device) return;
        var pp = device.PresentationParameters;
        Camera.SetWindow(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    ScreenRect Current()
    {
        var b = window.ClientBounds;
        return new ScreenRect(window.Position.X, window.Position.Y, b.Width, b.Height);
    }

    /// <summary>Keeps the window as it is now (its windowed bounds while full screen).</summary>
    public void Save()
    {
        var w = fullScreen ? windowed : Current();
        new WindowSettings(w.X, w.Y, w.Width, w.Height, fullScreen).Save(settingsPath);
    }
}
