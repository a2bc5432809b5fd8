using System.Runtime.InteropServices;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>
/// The SDL2 that MonoGame ships beside the program, opened by path rather than through an import
/// resolver, which an assembly may register only once. Both a plain build (runtimes/RID/native)
/// and a published one (beside the program) are searched.
/// </summary>
static class SdlLibrary
{
    static readonly Lazy<IntPtr> handle = new(Load);

    /// <summary>The library, or zero when it cannot be opened.</summary>
    public static IntPtr Handle => handle.Value;

    /// <summary>
    /// The address of a function of the library, to be called through an unmanaged function
    /// pointer of its C signature; zero when the library or the function is missing.
    /// </summary>
    public static nint Export(string name) =>
        Handle != IntPtr.Zero && NativeLibrary.TryGetExport(Handle, name, out var f) ? f : 0;

    static IntPtr Load()
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll"
            : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib"
            : "libSDL2-2.0.so.0";
        string rid = (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux")
            + "-" + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string baseDir = AppContext.BaseDirectory;
        string[] candidates =
        [
            Path.Combine(baseDir, "runtimes", rid, "native", file),
            Path.Combine(baseDir, "runtimes", "osx", "native", file),
            Path.Combine(baseDir, file),
            file,
        ];
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, out IntPtr lib)) return lib;
        Debug.LogError("SDL2 not found: " + file);
        return IntPtr.Zero;
    }
}
