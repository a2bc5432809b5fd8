namespace Tilvora.Platform;

/// <summary>Records named events for the analytics service.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}

public sealed class NoAnalytics : IAnalytics
{
    public void LogEvent(string name) { }
}
