using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

public class FrameStatsTests
{
    [Fact]
    public void ReportsMedianP99AndMaxOfUpdatePlusDrawPerDrawnFrame()
    {
        // Updates of i/100 ms; frames 50 and 100 had a second update of 0.5 ms (1.0 and 1.5 ms in all).
        // Nearest rank over 100 frames: the median is the 51st value, the p99 the 99th.
        var s = new FrameStats(capacity: 200);
        for (int i = 1; i <= 100; i++)
        {
            s.RecordUpdate(i * 0.01, 100);
            if (i % 50 == 0) s.RecordUpdate(0.5, 0);   // a second update before this draw counts too
            s.RecordDraw(0.1, 20);
        }
        string r = s.Report(durableSaves: 7, peakWorkingSetBytes: 50L << 20);
        Assert.Contains("frames drawn 100 (102 updates)", r);
        Assert.Contains("update       median 0.520 ms, p99 1.000 ms, max 1.500 ms", r);
        Assert.Contains("update+draw  median 0.620 ms, p99 1.100 ms, max 1.600 ms", r);
        Assert.Contains("allocated    120 bytes a frame on average, 120 at most, 12000 in all (2000 of it in draw)", r);
        Assert.Contains("durable saves 7", r);
        Assert.Contains("peak working set 50.0 MB", r);
    }

    [Fact]
    public void SteadyAllocationLeavesOutTheFirstSecondAndCountsTheFramesThatAllocateNothing()
    {
        // The first second builds the scene (1000 bytes a frame); after it, one frame in four allocates 400.
        var s = new FrameStats(capacity: 200);
        for (int i = 0; i < FrameStats.WarmUpFrames + 40; i++)
        {
            s.RecordUpdate(0.1, i < FrameStats.WarmUpFrames ? 1000 : i % 4 == 0 ? 300 : 0);
            s.RecordDraw(0.1, i >= FrameStats.WarmUpFrames && i % 4 == 0 ? 100 : 0);
        }
        string r = s.Report(durableSaves: 0, peakWorkingSetBytes: 0);
        Assert.Contains("steady     100 bytes a frame on average, 75.0 % of frames allocate nothing", r);
    }

    [Fact]
    public void ReportsTheSpreadOfFrameIntervalsAfterTheFirstSecond()
    {
        // 60 quick gaps of the first second, left out; then gaps of 1, 2 ... 100 ms.
        var s = new FrameStats(capacity: 200);
        long f = System.Diagnostics.Stopwatch.Frequency, t = f;
        s.RecordUpdateStart(t);
        for (int i = 0; i < FrameStats.WarmUpFrames; i++) s.RecordUpdateStart(t += f / 1000);
        for (int ms = 1; ms <= 100; ms++) s.RecordUpdateStart(t += f * ms / 1000);
        string r = s.Report(durableSaves: 0, peakWorkingSetBytes: 0);
        Assert.Contains("interval     median 51.000 ms, p1 1.000 ms, p99 99.000 ms", r);
    }

    [Fact]
    public void A_long_run_is_kept_whole_across_storage_chunks_and_stops_at_its_capacity()
    {
        // 20,000 frames of i/1000 ms (past two chunks of storage), then 5,000 more past the capacity, ignored.
        var s = new FrameStats(capacity: 20_000);
        for (int i = 1; i <= 25_000; i++)
        {
            s.RecordUpdate(i <= 20_000 ? i * 0.001 : 1000, i == 9000 ? 90 : 0);
            s.RecordDraw(0, 0);
        }
        string r = s.Report(durableSaves: 0, peakWorkingSetBytes: 0);
        Assert.Contains("frames drawn 20000 (25000 updates)", r);
        Assert.Contains("update       median 10.001 ms, p99 19.800 ms, max 20.000 ms", r);
        Assert.Contains(", 90 at most,", r);
    }
}
