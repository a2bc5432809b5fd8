using Tilvora.Platform;

namespace Tilvora.Tests;

public sealed class RecordingLog : ILogSink
{
    readonly List<(LogLevel level, string message)> lines = new();
    // The analytics check and the network's answers may log from a worker thread while a test
    // reads the log: readers get a copy taken under the lock, never the list being written.
    public IReadOnlyList<(LogLevel level, string message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public void Clear() { lock (lines) lines.Clear(); }
    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);
    public IEnumerable<string> Infos => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.message);
}
