using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tilvora.Platform.IO;

/// <summary>
/// Opens and reads only what is a plain file at a name: never through a symbolic link, never a
/// directory, a FIFO, a socket or a device, and never more than a bound. A name can hold anything
/// another program (or a hostile folder) put there; a FIFO would hang the reader for good and a
/// link to /dev/zero would fill the memory. Refusals are IOExceptions that say what sits there.
/// </summary>
public static partial class PlainFile
{
    /// <summary>Something other than a plain file sits at the name (a link, a directory, a FIFO...).</summary>
    public sealed class NotPlainException(string message) : IOException(message);

    /// <summary>The file is larger than the reader's bound.</summary>
    public sealed class TooLargeException(string message) : IOException(message);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle fd, int operation);

    const int LOCK_EX = 2, LOCK_NB = 4, EISDIR = 21, ENXIO = 6;

    static bool Unix => !OperatingSystem.IsWindows();
    static bool Mac => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
    static int ELOOP => Mac ? 62 : 40;
    static int EWOULDBLOCK => Mac ? 35 : 11;

    // Open flags differ between systems, and on Linux between architectures.
    static int Flags(bool write, bool create)
    {
        bool arm = RuntimeInformation.OSArchitecture is Architecture.Arm or Architecture.Arm64;
        int rdwr = 2;
        int creat = Mac ? 0x200 : 0x40;
        int nonblock = Mac ? 0x4 : 0x800;
        int nofollow = Mac ? 0x100 : arm ? 0x8000 : 0x20000;
        int cloexec = OperatingSystem.IsMacOS() ? 0x1000000 : OperatingSystem.IsFreeBSD() ? 0x100000 : 0x80000;
        return (write ? rdwr : 0) | (create ? creat : 0) | nonblock | nofollow | cloexec;
    }

    /// <summary>
    /// Opens the plain file at <paramref name="path"/> (made when <paramref name="create"/> and absent,
    /// mode 0644). Throws FileNotFoundException when there is nothing, IOException naming what sits
    /// there when it is not a plain file, UnauthorizedAccessException when it may not be opened.
    /// </summary>
    public static FileStream OpenPlain(string path, bool write = false, bool create = false)
    {
        var kind = Kind(path);
        if (kind != null) throw new NotPlainException(path + " " + kind);
        if (!Unix)
            return new FileStream(path, create ? FileMode.OpenOrCreate : FileMode.Open, write ? FileAccess.ReadWrite : FileAccess.Read,
                write ? FileShare.None : FileShare.Read, bufferSize: 0);
        int fd = Open(path, Flags(write, create), Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) throw new NotPlainException(path + " is a symbolic link");
            if (errno == EISDIR) throw new NotPlainException(path + " is a directory");
            if (errno == ENXIO) throw new NotPlainException(path + " is not a plain file");
            if (errno == 2) throw new FileNotFoundException("No such file", path);
            if (errno is 1 or 13 or 30) throw new UnauthorizedAccessException(path + ": " + Marshal.GetPInvokeErrorMessage(errno));
            throw new IOException(path + ": " + Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, write ? FileAccess.ReadWrite : FileAccess.Read, bufferSize: 0); }
        catch { handle.Dispose(); throw; }
        // A FIFO, a socket or a terminal cannot seek: none of them is a file to keep or read.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new NotPlainException(path + " is not a plain file");
        }
        return stream;
    }

    /// <summary>What makes the entry at <paramref name="path"/> no plain file, or null (also when there is nothing).</summary>
    static string? Kind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            bool leadsSomewhere;
            try { leadsSomewhere = info.ResolveLinkTarget(returnFinalTarget: true)?.Exists == true; }
            catch (IOException) { leadsSomewhere = false; }   // a loop of links
            return leadsSomewhere ? "is a symbolic link" : "is a dangling symbolic link";
        }
        if (Directory.Exists(path)) return "is a directory";
        return null;
    }

    /// <summary>
    /// Takes the operating system's exclusive lock on an open plain file without waiting; false when
    /// another process holds it.
    /// </summary>
    public static bool TryLock(FileStream stream)
    {
        if (!Unix) return true;   // Windows: the open itself shared nothing
        if (Flock(stream.SafeFileHandle, LOCK_EX | LOCK_NB) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWOULDBLOCK) return false;
        throw new IOException("lock refused: " + Marshal.GetPInvokeErrorMessage(errno));
    }

    /// <summary>
    /// The whole plain file at <paramref name="path"/>, at most <paramref name="maxBytes"/> long:
    /// its size is checked before anything is read and the reading stops one byte past the bound
    /// (a device can claim any size). Throws as <see cref="OpenPlain"/> does, and IOException when
    /// the file is larger than the bound.
    /// </summary>
    public static byte[] Read(string path, int maxBytes)
    {
        using var stream = OpenPlain(path);
        long length = stream.Length;
        if (length > maxBytes) throw new TooLargeException(path + " is larger than " + maxBytes + " bytes");
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(length, 4096))];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > maxBytes) throw new TooLargeException(path + " is larger than " + maxBytes + " bytes");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0) break;
            filled += read;
        }
        if (filled > maxBytes) throw new TooLargeException(path + " is larger than " + maxBytes + " bytes");
        return filled == buffer.Length ? buffer : buffer[..filled];
    }
}
