using System.Text.Json;

namespace Tilvora.Platform;

/// <summary>Log lines to standard error and to a file in the data directory.</summary>
public sealed class FileLog : ILogSink, IDisposable
{
    readonly StreamWriter? file;
    // The analytics check may log from a worker thread while the frame logs too.
    readonly object gate = new();

    public FileLog(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (IOException e) { Console.Error.WriteLine("Log file unavailable: " + e.Message); }
    }

    public void Write(LogLevel level, string message)
    {
        string line = level == LogLevel.Info ? message : level + ": " + message;
        lock (gate)
        {
            Console.Error.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    public void Dispose() { lock (gate) file?.Dispose(); }
}
