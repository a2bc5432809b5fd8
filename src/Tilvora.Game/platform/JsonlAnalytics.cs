/*
 * Appends each event to a file as one line of JSON, opening and closing the file on every call. A
 * write that fails on I/O or access rights is logged and its event dropped.
 */
namespace Tilvora.Platform;

/// <summary>One JSON line per event: time, event name, user identifier.</summary>
public sealed class JsonlAnalytics : IAnalytics
{
    public const string UserId = "mirvale_ios";
    readonly string path;
    public JsonlAnalytics(string path) { this.path = path; }

    public void LogEvent(string name)
    {
        try
        {
            var line = System.Text.Json.JsonSerializer.Serialize(new AnalyticsLine(DateTime.UtcNow.ToString("o"), name, UserId));
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("Analytics event not written: " + e.Message); }
    }

    /// <summary>
    /// Property names become the JSON keys; the @ merely escapes a C# keyword, so that key is
    /// "event".
    /// </summary>
    sealed record AnalyticsLine(string time, string @event, string user);
}
