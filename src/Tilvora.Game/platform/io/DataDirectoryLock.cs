using System.Globalization;
using System.Text;

namespace Tilvora.Platform.IO;

/// <summary>
/// Claims a data directory for one running copy of the game. The claim is the operating system's
/// exclusive lock on an open file, held for the life of the process: it goes with the process
/// however the process ends, so a copy that crashed or was killed never locks the player out.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "instance.lock";

    readonly FileStream stream;

    DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>What <see cref="Take"/> found.</summary>
    /// <param name="Lock">The claim, held until disposed; none when another copy holds it or the file could not be made.</param>
    /// <param name="HeldElsewhere">True when another running copy holds the directory.</param>
    /// <param name="Problem">Why no claim could be made when nobody else holds it (a read-only directory, say).</param>
    public readonly record struct Outcome(DataDirectoryLock? Lock, bool HeldElsewhere, string? Problem);

    /// <summary>Claims <paramref name="dataDir"/> (which must exist) for this process.</summary>
    public static Outcome Take(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsLockedByOther(e))
        {
            return new Outcome(null, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(null, false, e.Message);
        }
        // For a person who finds the file: which process holds it.
        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException) { }
        return new Outcome(new DataDirectoryLock(stream), false, null);
    }

    // Windows answers a sharing or lock violation; Unix, where the lock is flock, EWOULDBLOCK.
    static bool IsLockedByOther(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);
    }

    public void Dispose() => stream.Dispose();
}
