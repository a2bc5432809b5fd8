/*
 * Runs JsonlAnalytics against a temporary folder and a clock that the tests move by hand, then
 * reads the written lines back. Sink builds the analytics object with a ten-second minimum and a
 * thirty-minute timeout, and Lines reduces the file to event names and session numbers. The
 * session test plays small scripts of events, activity and waiting; the others cover switching
 * collection off and the folder check.
 */
using System.Text.Json;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The desktop analytics file groups events into sessions as a hosted service would.</summary>
public sealed class AnalyticsSessionTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-analytics-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// The sink receives a delegate that reads this field, so changing it moves the sink's clock
    /// without real waiting.
    /// </summary>
    DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public AnalyticsSessionTests()
    {
        TestWorld.Reset();
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// A file that is still held must not turn a passed test into a failed one, so an IOException
    /// is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    string PathOf => Path.Combine(dir, "analytics.jsonl");

    JsonlAnalytics Sink()
    {
        var a = new JsonlAnalytics(PathOf, () => now);
        a.SetUserId("mirvale_ios");
        a.SetMinimumSessionDuration(TimeSpan.FromSeconds(10));
        a.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        return a;
    }

    /// <summary>
    /// Reopens the file on each call and throws if nothing has been written yet.
    /// </summary>
    List<(string evt, long session)> Lines() => File.ReadAllLines(PathOf).Select(l =>
    {
        using var doc = JsonDocument.Parse(l);
        return (doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("session").GetInt64());
    }).ToList();

    /// <summary>
    /// Steps: "E" an event, "A" the host's activity report, "+N" N seconds pass. The session
    /// counts (its start line appears) only once it has lasted ten seconds; half an hour
    /// without activity makes the next event start another.
    /// </summary>
    [Theory]
    [InlineData("E +5 E", "E1 E1")]
    [InlineData("E +5 E +5 E", "E1 E1 E1 S1")]
    [InlineData("E +4 A +4 A +4 A", "E1 S1")]
    [InlineData("E +1799 E", "E1 E1 S1")]
    [InlineData("E +1800 E", "E1 E2")]
    [InlineData("E +1000 A +1000 E", "E1 S1 E1")]
    [InlineData("E +2000 A +5 E", "E1 E2")]
    [InlineData("A +20 A E", "E1")]
    public void SessionsStartWithAnEventCountAfterTheMinimumAndEndAfterTheTimeout(string steps, string expected)
    {
        // Activity writes no event line of its own but extends the session: in "E +1000 A +1000 E"
        // the last event is 2000 seconds after the first and still belongs to session 1. The
        // timeout includes its limit, so 1799 seconds continue the session and 1800 start a new
        // one. Activity after the timeout does not revive the old session.
        var a = Sink();
        foreach (var step in steps.Split(' '))
        {
            if (step == "E") a.LogEvent("E");
            else if (step == "A") a.NoteActivity();
            else now = now.AddSeconds(int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
        }
        var lines = Lines();
        // Session numbers are replaced by their order of appearance, so the expected text does not
        // depend on the real values.
        var ids = lines.Select(l => l.session).Distinct().ToList();
        string shown = string.Join(' ', lines.Select(l => (l.evt == JsonlAnalytics.SessionStartEvent ? "S" : l.evt) + (ids.IndexOf(l.session) + 1)));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void CollectionSwitchedOffWritesNothing()
    {
        var a = Sink();
        a.SetAnalyticsCollectionEnabled(false);
        a.LogEvent("GAME_OVER");
        // Not even an empty file may appear while collection is off.
        Assert.False(File.Exists(PathOf));
        a.SetAnalyticsCollectionEnabled(true);
        a.LogEvent("GAME_OVER");
        Assert.Single(Lines());
    }

    [Fact]
    public async Task TheDependencyCheckReportsAMissingFolder()
    {
        // The folder "gone" is not created, while the one Sink uses is made in the constructor.
        var missing = new JsonlAnalytics(Path.Combine(dir, "gone", "analytics.jsonl"));
        Assert.Equal(AnalyticsDependencyStatus.UnavailableMissing, await missing.CheckAndFixDependenciesAsync());
        Assert.Equal(AnalyticsDependencyStatus.Available, await Sink().CheckAndFixDependenciesAsync());
    }
}
