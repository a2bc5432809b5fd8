namespace Tilvora.Platform.Runtime;

public static class Debug
{
    public static void Log(object message) => Platform.Log.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object message) => Platform.Log.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object message) => Platform.Log.Write(LogLevel.Error, message?.ToString() ?? "Null");
}
