using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>The GL driver's own names for itself, for the log: a fault seen on one driver is told apart from another.</summary>
static class GlRenderer
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetProcAddressFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetStringFn(uint name);

    /// <summary>"renderer (vendor), version" of the current GL context; "unknown" when none answers.</summary>
    public static string Describe()
    {
        if (SdlLibrary.Function<GetProcAddressFn>("SDL_GL_GetProcAddress") is not { } lookup) return "unknown";
        IntPtr f = lookup("glGetString");
        if (f == IntPtr.Zero) return "unknown";
        var get = Marshal.GetDelegateForFunctionPointer<GetStringFn>(f);
        string? Text(uint n) => get(n) is var p && p != IntPtr.Zero ? Marshal.PtrToStringUTF8(p) : null;
        string? renderer = Text(GL_RENDERER);
        return renderer == null ? "unknown" : renderer + " (" + Text(GL_VENDOR) + "), " + Text(GL_VERSION);
    }
}
