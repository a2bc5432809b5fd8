using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>
/// Copies rectangles of the window's back buffer to the window (GLX_MESA_copy_sub_buffer) without
/// swapping, so the back buffer keeps the last frame and a frame that changes a little redraws and
/// sends only that. Absent (<see cref="Open"/> gives null) on a context that is not GLX or lacks it.
/// </summary>
sealed unsafe class GlxCopySubBuffer
{
    const int GLX_SCREEN = 0x800C;

    readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy;
    readonly delegate* unmanaged[Cdecl]<nint> currentDisplay, currentDrawable;

    GlxCopySubBuffer(delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy,
        delegate* unmanaged[Cdecl]<nint> currentDisplay, delegate* unmanaged[Cdecl]<nint> currentDrawable)
    {
        this.copy = copy;
        this.currentDisplay = currentDisplay;
        this.currentDrawable = currentDrawable;
    }

    /// <summary>For the current context and window; null where the copy is not offered.</summary>
    public static GlxCopySubBuffer? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var currentDisplay = (delegate* unmanaged[Cdecl]<nint>)GlRenderer.Function("glXGetCurrentDisplay\0"u8);
        var currentDrawable = (delegate* unmanaged[Cdecl]<nint>)GlRenderer.Function("glXGetCurrentDrawable\0"u8);
        var currentContext = (delegate* unmanaged[Cdecl]<nint>)GlRenderer.Function("glXGetCurrentContext\0"u8);
        var queryContext = (delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)GlRenderer.Function("glXQueryContext\0"u8);
        var extensions = (delegate* unmanaged[Cdecl]<nint, int, byte*>)GlRenderer.Function("glXQueryExtensionsString\0"u8);
        var copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)GlRenderer.Function("glXCopySubBufferMESA\0"u8);
        if (currentDisplay == null || currentDrawable == null || currentContext == null || queryContext == null || extensions == null || copy == null)
            return null;
        // An EGL context (Wayland) has no GLX display or drawable current.
        nint display = currentDisplay(), drawable = currentDrawable(), context = currentContext();
        if (display == 0 || drawable == 0 || context == 0) return null;
        int screen = 0;
        if (queryContext(display, context, GLX_SCREEN, &screen) != 0) return null;
        // A lookup hands out an address for any name: the extension list says whether it is there.
        byte* list = extensions(display, screen);
        if (list == null) return null;
        string? names = Marshal.PtrToStringUTF8((nint)list);
        if (names == null || !names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
        return new GlxCopySubBuffer(copy, currentDisplay, currentDrawable);
    }

    /// <summary>Copies the rectangle (window pixels, top-left origin) of a back buffer <paramref name="height"/> pixels high to the window.</summary>
    public void Copy(int x, int y, int width, int height, int bufferHeight)
    {
        if (width <= 0 || height <= 0) return;
        // Asked each time: the window system may give the window a new drawable (full screen).
        nint display = currentDisplay(), drawable = currentDrawable();
        // GL counts rows from the bottom.
        if (display != 0 && drawable != 0) copy(display, drawable, x, bufferHeight - (y + height), width, height);
    }
}
