using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>The GL driver's own names for itself, for the log: a fault seen on one driver is told apart from another.</summary>
static class GlRenderer
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>The current GL context's entry point of that name, or zero (no context, no SDL).</summary>
    public static unsafe nint Function(ReadOnlySpan<byte> nulTerminatedName)
    {
        var lookup = (delegate* unmanaged[Cdecl]<byte*, nint>)SdlLibrary.Export("SDL_GL_GetProcAddress");
        if (lookup == null) return 0;
        fixed (byte* name = nulTerminatedName) return lookup(name);
    }

    /// <summary>Whether the context copies between framebuffers (glBlitFramebuffer): GL 3.0 or an extension that adds it.</summary>
    public static unsafe bool OffersFramebufferBlit()
    {
        var get = (delegate* unmanaged[Cdecl]<uint, byte*>)Function("glGetString\0"u8);
        if (get == null) return false;
        byte* version = get(GL_VERSION);
        if (version != null && version[0] is >= (byte)'3' and <= (byte)'9') return true;
        var supported = (delegate* unmanaged[Cdecl]<byte*, int>)SdlLibrary.Export("SDL_GL_ExtensionSupported");
        if (supported == null) return false;
        fixed (byte* arb = "GL_ARB_framebuffer_object\0"u8)
        fixed (byte* ext = "GL_EXT_framebuffer_blit\0"u8)
            return supported(arb) != 0 || supported(ext) != 0;
    }

    /// <summary>"renderer (vendor), version" of the current GL context; "unknown" when none answers.</summary>
    public static unsafe string Describe()
    {
        nint f = Function("glGetString\0"u8);
        if (f == 0) return "unknown";
        var get = (delegate* unmanaged[Cdecl]<uint, byte*>)f;
        string? Text(uint n) => get(n) is var p && p != null ? Marshal.PtrToStringUTF8((nint)p) : null;
        string? renderer = Text(GL_RENDERER);
        return renderer == null ? "unknown" : renderer + " (" + Text(GL_VENDOR) + "), " + Text(GL_VERSION);
    }
}
