using Tilvora.Platform.IO;

namespace Tilvora.Platform.Runtime;

/// <summary>The log lines of the game; every line is cleared of the credentials the run holds before it is written.</summary>
public static class Debug
{
    /// <summary>A line too frequent for a normal run; dropped unless <c>Platform.DebugLog</c> is on.</summary>
    public static void LogDebug(object message)
    {
        if (Platform.DebugLog) Write(LogLevel.Debug, message);
    }

    public static void Log(object message) => Write(LogLevel.Info, message);
    public static void LogWarning(object message) => Write(LogLevel.Warning, message);
    public static void LogError(object message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, object? message) => Platform.Log.Write(level, Secrets.Mask(message?.ToString() ?? "Null"));
}
