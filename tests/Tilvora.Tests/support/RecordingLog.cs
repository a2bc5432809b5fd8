using Tilvora.Platform;

namespace Tilvora.Tests;

public sealed class RecordingLog : ILogSink
{
    public List<(LogLevel level, string message)> Lines { get; } = new();
    // The analytics check may log from a worker thread while a frame logs too.
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);
    public IEnumerable<string> Infos => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.message);
}
