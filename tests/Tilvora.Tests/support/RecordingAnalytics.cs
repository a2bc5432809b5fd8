using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>Analytics that keeps every event name, in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();
    /// <summary>Settings applied, in order, as "name=value".</summary>
    public List<string> Settings { get; } = new();
    /// <summary>What the dependency check answers; a test may complete it whenever it likes.</summary>
    public TaskCompletionSource<AnalyticsDependencyStatus> Check { get; set; } = CompletedCheck(AnalyticsDependencyStatus.Available);

    public static TaskCompletionSource<AnalyticsDependencyStatus> CompletedCheck(AnalyticsDependencyStatus status)
    {
        var check = new TaskCompletionSource<AnalyticsDependencyStatus>();
        check.SetResult(status);
        return check;
    }

    public void LogEvent(string name) => Events.Add(name);
    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;
    public void SetAnalyticsCollectionEnabled(bool enabled) { lock (Settings) Settings.Add("collection=" + enabled); }
    public void SetUserId(string userId) { lock (Settings) Settings.Add("user=" + userId); }
    public void SetMinimumSessionDuration(TimeSpan duration) { lock (Settings) Settings.Add("minimum=" + duration); }
    public void SetSessionTimeoutDuration(TimeSpan duration) { lock (Settings) Settings.Add("timeout=" + duration); }
    public int Count(string name) => Events.Count(e => e == name);

    /// <summary>Makes a fresh recorder the host's analytics; the runtime reset does not replace it.</summary>
    public static RecordingAnalytics Install()
    {
        var a = new RecordingAnalytics();
        Tilvora.Platform.Platform.Analytics = a;
        return a;
    }
}
