using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>
/// The fixed frame rate's clock: sleeps the main thread until the next frame is due, in one timed
/// wait of the operating system's finest timer, where the framework's own step spins through the
/// last milliseconds of every frame.
/// </summary>
public sealed class FramePacer : IDisposable
{
    long period, due, lastStart;
    nint windowsTimer;

    public FramePacer(int framesPerSecond)
    {
        SetRate(framesPerSecond);
        if (OperatingSystem.IsWindows())
        {
            const uint HighResolution = 0x2, AllAccess = 0x1F0003;
            windowsTimer = CreateWaitableTimerExW(0, null, HighResolution, AllAccess);
        }
    }

    public void SetRate(int framesPerSecond) => period = Stopwatch.Frequency / Math.Max(1, framesPerSecond);

    /// <summary>Waits for the next frame; returns the seconds since the last frame began.</summary>
    public double Wait()
    {
        long now = Stopwatch.GetTimestamp();
        if (due == 0) due = now;
        while (now < due)
        {
            Sleep(Stopwatch.GetElapsedTime(now, due));
            now = Stopwatch.GetTimestamp();
        }
        // A late frame takes the time it lost from the next wait, so the rate holds on average;
        // one more than a frame behind starts the count again instead of rushing frames out.
        due += period;
        if (due <= now) due = now + period;
        double elapsed = lastStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastStart, now).TotalSeconds;
        lastStart = now;
        return elapsed;
    }

    /// <summary>
    /// For a frame with nothing due: waits up to <paramref name="seconds"/> from the last frame's
    /// start through <paramref name="waitMilliseconds"/> (which may end early), then starts the
    /// frame at once. Returns the seconds since the last frame began.
    /// </summary>
    public double Rest(double seconds, Action<int> waitMilliseconds)
    {
        long now = Stopwatch.GetTimestamp();
        long until = lastStart + (long)(seconds * Stopwatch.Frequency);
        if (until > now) waitMilliseconds((int)Math.Ceiling(Stopwatch.GetElapsedTime(now, until).TotalMilliseconds));
        due = 0;   // the rate's count starts again from this frame
        return Wait();
    }

    void Sleep(TimeSpan span)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            long ns = Math.Max(1, span.Ticks * 100);
            var ts = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            nanosleep(ts, 0);   // woken early by a signal: the loop sleeps the rest
        }
        else if (windowsTimer != 0)
        {
            long relative = -Math.Max(1, span.Ticks);   // negative: relative, in 100 ns units
            if (SetWaitableTimer(windowsTimer, relative, 0, 0, 0, false)) WaitForSingleObject(windowsTimer, 0xFFFFFFFF);
            else Thread.Sleep(span);
        }
        else Thread.Sleep(span);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc")]
    static extern int nanosleep(in TimeSpec request, nint remaining);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    static extern nint CreateWaitableTimerExW(nint attributes, string? name, uint flags, uint access);

    [DllImport("kernel32.dll")]
    static extern bool SetWaitableTimer(nint timer, in long dueTime, int period, nint completion, nint arg, bool resume);

    [DllImport("kernel32.dll")]
    static extern uint WaitForSingleObject(nint handle, uint milliseconds);

    [DllImport("kernel32.dll")]
    static extern bool CloseHandle(nint handle);

    public void Dispose()
    {
        if (windowsTimer != 0) CloseHandle(windowsTimer);
        windowsTimer = 0;
    }
}
