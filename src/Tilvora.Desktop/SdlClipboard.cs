using System.Runtime.InteropServices;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The clipboard of SDL2, the library the window already runs on. Text passes as plain UTF-8.</summary>
public sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int SetClipboardTextFn(IntPtr utf8);

    static readonly Lazy<SetClipboardTextFn?> setText = new(() => SdlLibrary.Function<SetClipboardTextFn>("SDL_SetClipboardText"));

    public bool SetText(string text)
    {
        var fn = setText.Value;
        if (fn == null) return false;
        IntPtr p = Marshal.StringToCoTaskMemUTF8(text);
        try { return fn(p) == 0; }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}
