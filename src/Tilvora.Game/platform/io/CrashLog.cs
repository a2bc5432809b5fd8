using System.Globalization;

namespace Tilvora.Platform.IO;

/// <summary>
/// Sends every exception nothing else caught to the log with its stack trace: on the main thread,
/// on any worker, and in a task whose failure nobody looked at. The log file is kept by the next
/// start (<see cref="FileLog.PreviousPath"/>), so a crash leaves a trace to read.
/// </summary>
public sealed class CrashLog : IDisposable
{
    CrashLog()
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    /// <summary>Installs the handlers until the result is disposed (the host keeps it for its whole run).</summary>
    public static CrashLog Install() => new();

    static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Debug.LogError("Unhandled exception" + (e.IsTerminating ? ", the program ends" : "") + " on " + ThreadName() + ": " + e.ExceptionObject);

    static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Debug.LogError("Unobserved task exception: " + e.Exception);
        e.SetObserved();
    }

    static string ThreadName() => "thread " + (Thread.CurrentThread.Name is { } name ? "\"" + name + "\""
        : Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture));

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }
}
