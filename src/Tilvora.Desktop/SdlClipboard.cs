using System.Runtime.InteropServices;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The clipboard of SDL2, the library the window already runs on. Text passes as plain UTF-8.</summary>
public sealed class SdlClipboard : IClipboard
{
    static readonly Lazy<nint> setText = new(() => SdlLibrary.Export("SDL_SetClipboardText"));

    public unsafe bool SetText(string text)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int>)setText.Value;
        if (fn == null) return false;
        IntPtr p = Marshal.StringToCoTaskMemUTF8(text);
        try { return fn((byte*)p) == 0; }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}
