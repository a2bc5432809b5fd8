namespace Tilvora.Platform.Facilities;

/// <summary>The analytics service: a dependency check, session settings and named events.</summary>
public interface IAnalytics
{
    void LogEvent(string name);

    /// <summary>Checks (and where it can, repairs) what the service needs; may complete on a worker thread.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserId(string userId);
    /// <summary>A session shorter than this is not counted.</summary>
    void SetMinimumSessionDuration(TimeSpan duration);
    /// <summary>This long without activity ends a session; the next event starts a new one.</summary>
    void SetSessionTimeoutDuration(TimeSpan duration);
}
