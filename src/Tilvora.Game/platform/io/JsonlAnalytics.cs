using System.Globalization;
using System.Text.Json;

namespace Tilvora.Platform.IO;

/// <summary>
/// The desktop analytics service: one JSON line per event in a file, grouped into sessions the
/// way a hosted service groups them. A session starts with the first event; activity (events,
/// and the host's reports of a player at the window) keeps it alive; after the timeout without
/// activity the next event starts a new one. A session is counted, with a "session_start" line,
/// once it has lasted the minimum duration; a shorter one never gets that line.
/// </summary>
public sealed class JsonlAnalytics : IAnalytics
{
    public const string SessionStartEvent = "session_start";

    readonly string path;
    readonly Func<DateTime> clock;
    // The dependency check completes on a worker thread and applies settings from there.
    readonly object gate = new();
    bool collecting = true;
    string? userId;
    TimeSpan minimumSession = TimeSpan.FromSeconds(10);
    TimeSpan sessionTimeout = TimeSpan.FromMinutes(30);
    long session;
    DateTime sessionStart, lastActivity;
    bool inSession, counted;

    public JsonlAnalytics(string path, Func<DateTime>? clock = null)
    {
        this.path = path;
        this.clock = clock ?? (() => DateTime.UtcNow);
    }

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir == null || !Directory.Exists(dir)) return AnalyticsDependencyStatus.UnavailableMissing;
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return AnalyticsDependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return AnalyticsDependencyStatus.UnavailablePermission; }
        catch (IOException) { return AnalyticsDependencyStatus.UnavailableOther; }
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) { lock (gate) collecting = enabled; }
    public void SetUserId(string userId) { lock (gate) this.userId = userId; }
    public void SetMinimumSessionDuration(TimeSpan duration) { lock (gate) minimumSession = duration; }
    public void SetSessionTimeoutDuration(TimeSpan duration) { lock (gate) sessionTimeout = duration; }

    public void LogEvent(string name)
    {
        lock (gate)
        {
            if (!collecting) return;
            var now = clock();
            if (!inSession || now - lastActivity >= sessionTimeout)
            {
                inSession = true;
                counted = false;
                sessionStart = now;
                // Like a hosted service's session id: the start time in Unix seconds, kept distinct.
                session = Math.Max(session + 1, new DateTimeOffset(now).ToUnixTimeSeconds());
            }
            lastActivity = now;
            Write(now, name);
            CountIfLongEnough(now);
        }
    }

    /// <summary>The host's report that a player is at the window; it only extends a running session.</summary>
    public void NoteActivity()
    {
        lock (gate)
        {
            if (!collecting || !inSession) return;
            var now = clock();
            if (now - lastActivity >= sessionTimeout) { inSession = false; return; }
            lastActivity = now;
            CountIfLongEnough(now);
        }
    }

    void CountIfLongEnough(DateTime now)
    {
        if (counted || now - sessionStart < minimumSession) return;
        counted = true;
        Write(now, SessionStartEvent);
    }

    void Write(DateTime now, string name)
    {
        try
        {
            var line = JsonSerializer.Serialize(new AnalyticsLine(now.ToString("o", CultureInfo.InvariantCulture), name, userId, session), GameJsonContext.Default.AnalyticsLine);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Analytics event not written: " + e.Message);
        }
    }

    internal sealed record AnalyticsLine(string time, string @event, string? user, long session);
}
