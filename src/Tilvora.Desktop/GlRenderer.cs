using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>The GL driver's own names for itself, for the log: a fault seen on one driver is told apart from another.</summary>
static class GlRenderer
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>"renderer (vendor), version" of the current GL context; "unknown" when none answers.</summary>
    public static unsafe string Describe()
    {
        var lookup = (delegate* unmanaged[Cdecl]<byte*, nint>)SdlLibrary.Export("SDL_GL_GetProcAddress");
        if (lookup == null) return "unknown";
        nint f;
        fixed (byte* name = "glGetString\0"u8) f = lookup(name);
        if (f == 0) return "unknown";
        var get = (delegate* unmanaged[Cdecl]<uint, byte*>)f;
        string? Text(uint n) => get(n) is var p && p != null ? Marshal.PtrToStringUTF8((nint)p) : null;
        string? renderer = Text(GL_RENDERER);
        return renderer == null ? "unknown" : renderer + " (" + Text(GL_VENDOR) + "), " + Text(GL_VERSION);
    }
}
