using Tilvora;
using Tilvora.Platform;

/// <summary>The first scene's one job: start the analytics check and leave for the home screen at once.</summary>
public sealed class SplashManager : Component
{
    public const string UserId = "mirvale_ios";
    public static readonly TimeSpan MinimumSessionDuration = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    protected override void Start()
    {
        StartAnalytics(Platform.Analytics);
        Engine.LoadScene(Scenes.Home);
    }

    /// <summary>
    /// Starts the dependency check; its completion may come on a worker thread after this scene
    /// is gone, so it holds nothing of the scene and touches only the service and the log.
    /// </summary>
    public static void StartAnalytics(IAnalytics analytics)
    {
        Task<AnalyticsDependencyStatus> check;
        try { check = analytics.CheckAndFixDependenciesAsync(); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Debug.LogError("Could not resolve all analytics dependencies: " + e.Message);
            return;
        }
        check.ContinueWith(t => Complete(analytics, t), TaskScheduler.Default);
    }

    static void Complete(IAnalytics analytics, Task<AnalyticsDependencyStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : AnalyticsDependencyStatus.UnavailableOther;
        if (status != AnalyticsDependencyStatus.Available)
        {
            Debug.LogError("Could not resolve all analytics dependencies: " + status);
            return;
        }
        Debug.Log("Enabling data collection.");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.SetUserId(UserId);
        analytics.SetMinimumSessionDuration(MinimumSessionDuration);
        analytics.SetSessionTimeoutDuration(SessionTimeout);
    }
}
