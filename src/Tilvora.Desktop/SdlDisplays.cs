using System.Runtime.InteropServices;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The desktop's displays as SDL sees them, in its own order (the first is the main one).</summary>
static class SdlDisplays
{
    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int x, y, w, h; }

    // int SDL_GetNumVideoDisplays(void); int SDL_GetDisplayBounds(int, SDL_Rect*); int SDL_GetWindowDisplayIndex(SDL_Window*)
    static readonly Lazy<nint> count = new(() => SdlLibrary.Export("SDL_GetNumVideoDisplays"));
    static readonly Lazy<nint> bounds = new(() => SdlLibrary.Export("SDL_GetDisplayBounds"));
    static readonly Lazy<nint> windowDisplay = new(() => SdlLibrary.Export("SDL_GetWindowDisplayIndex"));

    /// <summary>Every display's bounds in desktop pixels; empty when SDL cannot tell.</summary>
    public static unsafe List<ScreenRect> All()
    {
        var list = new List<ScreenRect>();
        var n = (delegate* unmanaged[Cdecl]<int>)count.Value;
        if (n == null || bounds.Value == 0) return list;
        for (int i = 0, c = n(); i < c; i++)
            if (Bounds(i) is { } r) list.Add(r);
        return list;
    }

    /// <summary>The bounds of the display the window is on, or null when SDL cannot tell.</summary>
    public static unsafe ScreenRect? Of(IntPtr window)
    {
        var wd = (delegate* unmanaged[Cdecl]<nint, int>)windowDisplay.Value;
        if (wd == null) return null;
        int i = wd(window);
        return i >= 0 ? Bounds(i) : null;
    }

    static unsafe ScreenRect? Bounds(int index)
    {
        var b = (delegate* unmanaged[Cdecl]<int, Rect*, int>)bounds.Value;
        if (b == null) return null;
        Rect r;
        return b(index, &r) == 0 && r.w > 0 && r.h > 0 ? new ScreenRect(r.x, r.y, r.w, r.h) : null;
    }
}
