namespace Tilvora.Platform.Facilities;

/// <summary>Where log lines go; the host writes them to stderr and the log file.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
