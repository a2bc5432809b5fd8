using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>
/// Copies rectangles of the window's back buffer to the window (GLX_MESA_copy_sub_buffer) without
/// swapping, so the back buffer keeps the last frame and a frame that changes a little redraws and
/// sends only that. Absent (<see cref="Open"/> gives null) on a context that is not GLX or lacks it.
/// A driver may learn a new window size at a swap or on its own, and a copy past the buffer it has
/// is an X error that ends the program: the caller swaps whenever the size changed since the last
/// swap or the window changed lately, and no copy is made while the server has the window at
/// another size than at the last swap.
/// </summary>
sealed unsafe class GlxCopySubBuffer
{
    const int GLX_SCREEN = 0x800C;

    readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy;
    readonly delegate* unmanaged[Cdecl]<nint> currentDisplay, currentDrawable;
    // Status XGetGeometry(Display*, Drawable, Window* root, int* x, int* y, unsigned* w, unsigned* h, unsigned* border, unsigned* depth)
    readonly delegate* unmanaged[Cdecl]<nint, nint, nint*, int*, int*, uint*, uint*, uint*, uint*, int> getGeometry;

    GlxCopySubBuffer(delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copy,
        delegate* unmanaged[Cdecl]<nint> currentDisplay, delegate* unmanaged[Cdecl]<nint> currentDrawable,
        delegate* unmanaged[Cdecl]<nint, nint, nint*, int*, int*, uint*, uint*, uint*, uint*, int> getGeometry)
    {
        this.copy = copy;
        this.currentDisplay = currentDisplay;
        this.currentDrawable = currentDrawable;
        this.getGeometry = getGeometry;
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
        // Without the window's size from the server no copy can be cut safely.
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) || !NativeLibrary.TryGetExport(x11, "XGetGeometry", out nint geometry))
            return null;
        return new GlxCopySubBuffer(copy, currentDisplay, currentDrawable,
            (delegate* unmanaged[Cdecl]<nint, nint, nint*, int*, int*, uint*, uint*, uint*, uint*, int>)geometry);
    }

    /// <summary>Whether the server has the window at this size (its back buffer can be read or copied as that).</summary>
    public bool WindowIs(int width, int height)
    {
        // Asked each time: the window system may give the window a new drawable (full screen).
        nint display = currentDisplay(), drawable = currentDrawable();
        if (display == 0 || drawable == 0) return false;
        nint root;
        int wx, wy;
        uint w, h, border, depth;
        return getGeometry(display, drawable, &root, &wx, &wy, &w, &h, &border, &depth) != 0 && w == width && h == height;
    }

    /// <summary>
    /// Copies the rectangles (window pixels, top-left origin) of a back buffer of the size it had at
    /// the last swap to the window, each cut to that size; false, copying nothing, when the window
    /// is another size now or cannot be asked (the caller then swaps).
    /// </summary>
    public bool Copy(List<Microsoft.Xna.Framework.Rectangle> rectangles, int swappedWidth, int swappedHeight)
    {
        // A window of another size than at the swap may already have a buffer of that size.
        if (!WindowIs(swappedWidth, swappedHeight)) return false;
        nint display = currentDisplay(), drawable = currentDrawable();
        var within = new Microsoft.Xna.Framework.Rectangle(0, 0, swappedWidth, swappedHeight);
        foreach (var r in rectangles)
        {
            var c = Microsoft.Xna.Framework.Rectangle.Intersect(r, within);
            // GL counts rows from the bottom of the buffer.
            if (c.Width > 0 && c.Height > 0) copy(display, drawable, c.X, swappedHeight - (c.Y + c.Height), c.Width, c.Height);
        }
        return true;
    }
}
