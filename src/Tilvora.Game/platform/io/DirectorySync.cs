using System.Runtime.InteropServices;

namespace Tilvora.Platform.IO;

/// <summary>
/// Syncs a directory, so a file renamed into it survives a power cut and not only a crash.
/// .NET cannot open a directory for this, so Unix goes through libc; elsewhere it does nothing.
/// </summary>
static class DirectorySync
{
    const int O_RDONLY = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    static bool unavailable;

    public static void Sync(string dir)
    {
        if (unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = Open(dir, O_RDONLY);
            if (fd < 0) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
