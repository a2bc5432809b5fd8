/*
 * Writes log lines to standard error, prefixing the level above Info.
 */
namespace Tilvora.Platform.IO;

public sealed class ConsoleLog : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine(level <= LogLevel.Info ? message : level + ": " + message);
}
