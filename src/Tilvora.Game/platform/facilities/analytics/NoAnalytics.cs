/*
 * Drops events and settings; the dependency check hands back an already completed task saying
 * Available, so a caller awaiting it carries straight on.
 */
namespace Tilvora.Platform.Facilities;

public sealed class NoAnalytics : IAnalytics
{
    public void LogEvent(string name) { }
    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(AnalyticsDependencyStatus.Available);
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void SetUserId(string userId) { }
    public void SetMinimumSessionDuration(TimeSpan duration) { }
    public void SetSessionTimeoutDuration(TimeSpan duration) { }
}
