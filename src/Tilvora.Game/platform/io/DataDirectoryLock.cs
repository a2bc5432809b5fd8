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
    /// <param name="NotAFile">True when what sits at the lock's name is no plain file (a directory, FIFO or link):
    /// a copy that ran beside it could not know whether another runs, so it must not start.</param>
    public readonly record struct Outcome(DataDirectoryLock? Lock, bool HeldElsewhere, string? Problem, bool NotAFile = false);

    /// <summary>
    /// Claims <paramref name="dataDir"/> (which must exist) for this process. The lock file is opened
    /// without following a link and must be a plain file: a directory, FIFO or link in its place is
    /// a <see cref="Outcome.Problem"/> (the game refuses to start on it), never something written through.
    /// </summary>
    public static Outcome Take(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        FileStream stream;
        try
        {
            stream = PlainFile.OpenPlain(path, write: true, create: true);
        }
        catch (IOException e) when (IsLockedByOther(e))
        {
            return new Outcome(null, true, null);
        }
        catch (PlainFile.NotPlainException e)
        {
            return new Outcome(null, false, e.Message, NotAFile: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(null, false, e.Message);
        }
        try
        {
            if (!PlainFile.TryLock(stream))
            {
                stream.Dispose();
                return new Outcome(null, true, null);
            }
        }
        catch (IOException e)
        {
            stream.Dispose();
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

    // Windows answers a sharing or lock violation at the open.
    static bool IsLockedByOther(IOException e) =>
        OperatingSystem.IsWindows() && e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose() => stream.Dispose();
}
