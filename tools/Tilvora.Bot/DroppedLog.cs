using Tilvora.Platform;

namespace Tilvora.Bot;

/// <summary>A log that keeps nothing: the bot plays too fast for a line a deal.</summary>
public sealed class DroppedLog : ILogSink
{
    public int Errors { get; private set; }
    public string? LastError { get; private set; }
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        Errors++;
        LastError = message;
    }
}
