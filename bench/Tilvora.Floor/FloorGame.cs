using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tilvora.Floor;

/// <summary>
/// An empty window of the game's size and stack: one 64 x 64 sprite on a cleared frame, 60 frames a
/// second paced by the game's own pacer (the framework's fixed step spins through the last
/// milliseconds of every frame, a cost the game does not have), no vertical sync. Everything the game costs above this is the game's own. With
/// skipping, its picture never changes, so it draws only as often as the game redraws an unchanged
/// screen (once a second): the floor of a window at rest that steps but presents nothing new.
/// </summary>
public sealed class FloorGame : Game
{
    readonly int? frames;
    readonly bool stats, skip;
    long lastDraw;
    readonly List<float> times = new(60 * 60 * 10), intervals = new(60 * 60 * 10);
    long lastUpdate;
    readonly Stopwatch clock = new();
    readonly Tilvora.Desktop.FramePacer pacer = new(60);
    long allocated, before;
    double? firstFrame;
    SpriteBatch? batch;
    Texture2D? sprite;

    public FloorGame(int? frames, bool stats, bool skip = false)
    {
        this.frames = frames;
        this.stats = stats;
        this.skip = skip;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
        };
        Window.Title = "Tilvora floor";
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        sprite = new Texture2D(GraphicsDevice, 64, 64);
        var pixels = new Color[64 * 64];
        // Diagonal stripes 8 pixels wide: row 3, column 5 sums to 8 and is blue, row 3, column 4
        // is orange.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (i / 64 + i % 64) % 16 < 8 ? Color.Orange : Color.SteelBlue;
        sprite.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        pacer.Wait();
        long now = Stopwatch.GetTimestamp();
        if (lastUpdate != 0 && intervals.Count < intervals.Capacity) intervals.Add((float)Stopwatch.GetElapsedTime(lastUpdate, now).TotalMilliseconds);
        lastUpdate = now;
        before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        if (frames is int n && times.Count >= n) Exit();
        if (skip && lastDraw != 0 && Stopwatch.GetElapsedTime(lastDraw).TotalSeconds < 1) SuppressDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        lastDraw = Stopwatch.GetTimestamp();
        GraphicsDevice.Clear(new Color(0x0B, 0x0F, 0x24));
        batch!.Begin();
        batch.Draw(sprite!, new Vector2(238, 448), Color.White);
        batch.End();
        base.Draw(gameTime);
        if (times.Count < times.Capacity) times.Add((float)clock.Elapsed.TotalMilliseconds);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // Set once, after the base call has presented the frame, so it includes process and device
        // start-up.
        firstFrame ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    }

    /// <summary>The game's --stats lines that have a meaning here, in the same form.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        // Skips before sorting, so the earliest samples are dropped and not the smallest.
        static float[] Sorted(List<float> v, int from) => v.Skip(from).Order().ToArray();
        // Nearest-rank percentile of a sorted array: for 150 samples and q = 0.99, 148.5 rounds up
        // to 149, which is index 148.
        static float At(float[] s, double q) => s.Length == 0 ? 0 : s[Math.Clamp((int)Math.Ceiling(s.Length * q) - 1, 0, s.Length - 1)];
        static (float, float, float) Spread(float[] s) => s.Length == 0 ? (0, 0, 0) : (s[s.Length / 2], At(s, 0.99), s[^1]);
        var all = Spread(Sorted(times, 0));
        // Leaves out the first 60 frames, where start-up work would distort the figures; with 60
        // or fewer samples the line shows zeros.
        var steady = Spread(Sorted(times, 60));
        var gaps = Sorted(intervals, 60);
        return string.Join('\n',
            "Frame statistics:",
            string.Format(inv, "  frames drawn {0}", times.Count),
            string.Format(inv, "  first frame  {0:0.000} s after the process started", firstFrame ?? 0),
            string.Format(inv, "  update+draw  median {0:0.000} ms, p99 {1:0.000} ms, max {2:0.000} ms", all.Item1, all.Item2, all.Item3),
            string.Format(inv, "    steady     median {0:0.000} ms, p99 {1:0.000} ms, max {2:0.000} ms", steady.Item1, steady.Item2, steady.Item3),
            string.Format(inv, "  interval     median {0:0.000} ms, p1 {1:0.000} ms, p99 {2:0.000} ms   (after the first second)", gaps.Length == 0 ? 0 : gaps[gaps.Length / 2], At(gaps, 0.01), At(gaps, 0.99)),
            string.Format(inv, "  allocated    {0:0} bytes a frame on average", times.Count == 0 ? 0 : (double)allocated / times.Count),
            string.Format(inv, "  collections  gen0 {0}, gen1 {1}, gen2 {2}", GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)),
            string.Format(inv, "  peak working set {0:0.0} MB", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0)));
    }

    public bool Stats => stats;
}
