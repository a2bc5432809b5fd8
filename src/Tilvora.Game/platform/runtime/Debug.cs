namespace Tilvora.Platform.Runtime;

public static class Debug
{
    /// <summary>A line too frequent for a normal run; dropped unless <c>Platform.DebugLog</c> is on.</summary>
    public static void LogDebug(object message)
    {
        if (Platform.DebugLog) Platform.Log.Write(LogLevel.Debug, message?.ToString() ?? "Null");
    }

    public static void Log(object message) => Platform.Log.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object message) => Platform.Log.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object message) => Platform.Log.Write(LogLevel.Error, message?.ToString() ?? "Null");
}
