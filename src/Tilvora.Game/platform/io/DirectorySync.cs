using System.Runtime.InteropServices;

namespace Tilvora.Platform.IO;

/// <summary>
/// Syncs a directory, so a file renamed into it survives a power cut and not only a crash.
/// .NET cannot open a directory for this, so Unix goes through libc; elsewhere it does nothing.
/// </summary>
static partial class DirectorySync
{
    const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    static bool unavailable, warned;

    /// <summary>
    /// Syncs <paramref name="dir"/>. A failure does not undo the save already renamed into place; it is
    /// logged (the first one a run: a file system that cannot sync directories fails every time).
    /// </summary>
    public static void Sync(string dir)
    {
        if (unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = Open(dir, O_RDONLY);
            if (fd < 0) { Failed("open", dir); return; }
            if (FSync(fd) != 0) Failed("fsync", dir);
            if (Close(fd) != 0) Failed("close", dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    static void Failed(string call, string dir)
    {
        int errno = Marshal.GetLastPInvokeError();
        if (warned) return;
        warned = true;
        Debug.LogWarning("Directory not synced: " + call + " failed on " + dir + " (errno " + errno + "); a power cut may lose the last save");
    }
}
