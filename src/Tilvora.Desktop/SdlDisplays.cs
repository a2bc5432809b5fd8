using System.Runtime.InteropServices;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The desktop's displays as SDL sees them, in its own order (the first is the main one).</summary>
static class SdlDisplays
{
    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int x, y, w, h; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int CountFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int BoundsFn(int index, out Rect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int WindowDisplayFn(IntPtr window);

    static readonly Lazy<CountFn?> count = new(() => SdlLibrary.Function<CountFn>("SDL_GetNumVideoDisplays"));
    static readonly Lazy<BoundsFn?> bounds = new(() => SdlLibrary.Function<BoundsFn>("SDL_GetDisplayBounds"));
    static readonly Lazy<WindowDisplayFn?> windowDisplay = new(() => SdlLibrary.Function<WindowDisplayFn>("SDL_GetWindowDisplayIndex"));

    /// <summary>Every display's bounds in desktop pixels; empty when SDL cannot tell.</summary>
    public static List<ScreenRect> All()
    {
        var list = new List<ScreenRect>();
        if (count.Value is not { } n || bounds.Value is not { } b) return list;
        for (int i = 0, c = n(); i < c; i++)
            if (b(i, out var r) == 0 && r.w > 0 && r.h > 0) list.Add(new ScreenRect(r.x, r.y, r.w, r.h));
        return list;
    }

    /// <summary>The bounds of the display the window is on, or null when SDL cannot tell.</summary>
    public static ScreenRect? Of(IntPtr window)
    {
        if (windowDisplay.Value is not { } wd || bounds.Value is not { } b) return null;
        int i = wd(window);
        return i >= 0 && b(i, out var r) == 0 && r.w > 0 && r.h > 0 ? new ScreenRect(r.x, r.y, r.w, r.h) : null;
    }
}
