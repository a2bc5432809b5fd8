namespace Tilvora.Platform.IO;

/// <summary>
/// Log lines to standard error and to a file in the data directory. A line that cannot be written
/// (a full disk, a closed stream) is dropped: the log must never be what stops the game.
/// </summary>
public sealed class FileLog : ILogSink, IDisposable
{
    readonly StreamWriter? file;
    readonly object gate = new();
    bool fileBroken;

    /// <summary>The name the previous run's log is kept under, beside the new one.</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));

    /// <summary>
    /// Opens a new log at <paramref name="path"/>; the last run's log is kept as <see cref="PreviousPath"/>,
    /// so the trace of a crash survives the start after it.
    /// </summary>
    public FileLog(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var info = new FileInfo(path);
            if (info.LinkTarget != null) File.Delete(path);   // a log is never written through a link
            else if (info.Exists)
            {
                try { File.Move(path, PreviousPath(path), overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryConsole("Previous log not kept: " + e.Message); }
            }
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryConsole("Log file unavailable: " + e.Message);
        }
    }

    public void Write(LogLevel level, string message)
    {
        string line = level <= LogLevel.Info ? message : level + ": " + message;
        lock (gate)
        {
            TryConsole(line);
            if (file == null || fileBroken) return;
            try { file.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Said once; the file may take lines again when space comes back, so keep trying.
                if (!fileBroken) TryConsole("Log file not written: " + e.Message);
                fileBroken = true;
                DiscardBuffered();
            }
        }
        if (fileBroken) RetryLater();
    }

    int skipped;

    // After a failure, try the file again every 64 lines rather than on every line.
    void RetryLater()
    {
        lock (gate) { if (++skipped % 64 == 0) fileBroken = false; }
    }

    void DiscardBuffered()
    {
        try { file!.BaseStream.SetLength(file.BaseStream.Position); } catch (Exception) { }
    }

    static void TryConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
        }
    }
}
