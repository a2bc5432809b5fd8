using System.Globalization;
using System.Text;

namespace Tilvora.Platform.Runtime;

/// <summary>
/// Frame statistics the window prints with --stats: update and draw time per frame, bytes the
/// frame allocated, and the run's totals. Storage is taken a chunk at a time, each below the
/// large-object size (a 30-minute run's arrays whole were 3 MB there, enough to bring a full
/// collection at start that the game itself would not have), and outside the measured spans.
/// </summary>
public sealed class FrameStats
{
    readonly int capacity;
    readonly Series<float> update = new(), draw = new(), both = new();
    readonly Series<long> allocated = new();
    int count, updates, collectionsWarm = -1;

    static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
    long allocatedTotal, drawAllocatedTotal;

    public FrameStats(int capacity = 60 * 60 * 30) => this.capacity = capacity;

    readonly Series<float> intervals = new();
    long lastStart;

    /// <summary>The start of an update, on the <see cref="System.Diagnostics.Stopwatch"/> clock: the spread of the gaps is the frame pacing.</summary>
    public void RecordUpdateStart(long timestamp)
    {
        if (lastStart != 0 && intervals.Count < capacity)
            intervals.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(lastStart, timestamp).TotalMilliseconds);
        lastStart = timestamp;
    }

    public int FramesDrawn => count;
    readonly Series<float> drawCalls = new();
    long pendingCalls;

    /// <summary>The draw calls of the frame being drawn (the renderer batches by texture).</summary>
    public void RecordDrawCalls(long calls) => pendingCalls = calls;
    public int Updates => updates;
    public double? FirstFrameSeconds { get; set; }

    float pendingUpdate;
    long pendingAlloc;

    /// <summary>One update: its time and the bytes it allocated on this thread.</summary>
    public void RecordUpdate(double ms, long bytes)
    {
        updates++;
        pendingUpdate += (float)ms;
        pendingAlloc += bytes;
    }

    /// <summary>A drawn frame: the updates since the last one count towards it.</summary>
    public void RecordDraw(double ms, long bytes)
    {
        pendingAlloc += bytes;
        drawAllocatedTotal += bytes;
        allocatedTotal += pendingAlloc;
        if (count < capacity)
        {
            update.Add(pendingUpdate);
            draw.Add((float)ms);
            both.Add(pendingUpdate + (float)ms);
            allocated.Add(pendingAlloc);
            drawCalls.Add(pendingCalls);
            count++;
            if (count == WarmUpFrames) collectionsWarm = Collections();
        }
        pendingUpdate = 0;
        pendingAlloc = 0;
    }

    /// <summary>Frames left out of the steady figures: the first second, when code is still compiled and glyphs drawn.</summary>
    public const int WarmUpFrames = 60;

    static (double median, double p99, double max) Spread(Series<float> values, int n, int from = 0)
    {
        n -= from;
        if (n <= 0) return (0, 0, 0);
        var sorted = values.ToArray(from, n);
        Array.Sort(sorted);
        return (sorted[n / 2], sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)], sorted[n - 1]);
    }

    /// <summary>The report, one figure a line.</summary>
    public string Report(long durableSaves, long peakWorkingSetBytes)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void Line(string name, (double median, double p99, double max) s) =>
            sb.AppendLine(string.Format(inv, "  {0,-12} median {1:0.000} ms, p99 {2:0.000} ms, max {3:0.000} ms", name, s.median, s.p99, s.max));
        sb.AppendLine("Frame statistics:");
        sb.AppendLine(string.Format(inv, "  frames drawn {0} ({1} updates)", count, updates));
        if (FirstFrameSeconds is double first) sb.AppendLine(string.Format(inv, "  first frame  {0:0.000} s after the process started", first));
        Line("update", Spread(update, count));
        Line("draw", Spread(draw, count));
        Line("update+draw", Spread(both, count));
        if (count > WarmUpFrames) Line("  steady", Spread(both, count, WarmUpFrames));
        if (intervals.Count > WarmUpFrames)
        {
            var gaps = intervals.ToArray(WarmUpFrames, intervals.Count - WarmUpFrames);
            Array.Sort(gaps);
            float At(double q) => gaps[Math.Clamp((int)Math.Ceiling(gaps.Length * q) - 1, 0, gaps.Length - 1)];
            sb.AppendLine(string.Format(inv, "  interval     median {0:0.000} ms, p1 {1:0.000} ms, p99 {2:0.000} ms   (after the first second)", gaps[gaps.Length / 2], At(0.01), At(0.99)));
        }
        long maxAlloc = 0, steadyAlloc = 0;
        for (int i = 0; i < count; i++)
        {
            maxAlloc = Math.Max(maxAlloc, allocated[i]);
            if (i >= WarmUpFrames) steadyAlloc += allocated[i];
        }
        sb.AppendLine(string.Format(inv, "  allocated    {0:0} bytes a frame on average, {1} at most, {2} in all ({3} of it in draw)",
            count == 0 ? 0 : (double)allocatedTotal / count, maxAlloc, allocatedTotal, drawAllocatedTotal));
        if (count > WarmUpFrames)
        {
            // Most frames allocate nothing; the average is the moves' (a deal, a save, a new score text).
            int still = 0;
            for (int i = WarmUpFrames; i < count; i++) if (allocated[i] == 0) still++;
            sb.AppendLine(string.Format(inv, "    steady     {0:0} bytes a frame on average, {1:0.0} % of frames allocate nothing   (after the first 60 frames)",
                (double)steadyAlloc / (count - WarmUpFrames), 100.0 * still / (count - WarmUpFrames)));
        }
        sb.AppendLine(string.Format(inv, "  collections  gen0 {0}, gen1 {1}, gen2 {2}{3}", GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            collectionsWarm < 0 ? "" : string.Format(inv, "   ({0} after the first second)", Collections() - collectionsWarm)));
        var calls = Spread(drawCalls, count);
        sb.AppendLine(string.Format(inv, "  draw calls   median {0:0}, p99 {1:0}, max {2:0} a frame", calls.median, calls.p99, calls.max));
        sb.AppendLine(string.Format(inv, "  durable saves {0}", durableSaves));
        sb.Append(string.Format(inv, "  peak working set {0:0.0} MB", peakWorkingSetBytes / (1024.0 * 1024.0)));
        return sb.ToString();
    }

    /// <summary>Values appended in chunks of 8,192 (at most 64 KB), each taken when the last is full.</summary>
    sealed class Series<T> where T : struct
    {
        const int ChunkLength = 8192;
        readonly List<T[]> chunks = new();

        public int Count { get; private set; }

        public T this[int i] => chunks[i / ChunkLength][i % ChunkLength];

        public void Add(T value)
        {
            if (Count == chunks.Count * ChunkLength) chunks.Add(new T[ChunkLength]);
            chunks[Count / ChunkLength][Count % ChunkLength] = value;
            Count++;
        }

        public T[] ToArray(int from, int n)
        {
            var all = new T[n];
            for (int i = 0; i < n; i++) all[i] = this[from + i];
            return all;
        }
    }
}
