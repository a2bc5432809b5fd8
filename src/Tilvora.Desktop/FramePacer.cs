using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>
/// The fixed frame rate's clock: sleeps the main thread until the next frame is due, in one timed
/// wait of the operating system's finest timer, where the framework's own step spins through the
/// last milliseconds of every frame.
/// </summary>
public sealed partial class FramePacer : IDisposable
{
    long period, due, lastStart;
    nint windowsTimer;
    // Cleared when nanosleep fails for a reason other than a signal: the runtime's sleep takes over.
    bool unixSleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
    const int EINTR = 4;   // the same on Linux, macOS and FreeBSD
    const uint WaitFailed = 0xFFFFFFFF, Infinite = 0xFFFFFFFF;

    readonly Action<string> warn;

    /// <param name="warn">Where a failing timer is reported (the game's log; the bare floor has none).</param>
    public FramePacer(int framesPerSecond, Action<string>? warn = null)
    {
        this.warn = warn ?? (_ => { });
        SetRate(framesPerSecond);
        if (OperatingSystem.IsWindows())
        {
            const uint HighResolution = 0x2, AllAccess = 0x1F0003;
            windowsTimer = CreateWaitableTimerExW(0, null, HighResolution, AllAccess);
            if (windowsTimer == 0)
                this.warn("No high-resolution timer (error " + Marshal.GetLastPInvokeError() + "); frames are paced by the runtime's sleep");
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
        if (unixSleep)
        {
            long ns = Math.Max(1, span.Ticks * 100);
            var ts = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            if (nanosleep(ts, 0) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EINTR) return;   // woken early by a signal: the loop sleeps the rest
            // Any other failure returns at once, and the loop would spin on it every frame.
            warn("nanosleep failed (errno " + errno + "); frames are paced by the runtime's sleep");
            unixSleep = false;
        }
        else if (windowsTimer != 0)
        {
            long relative = -Math.Max(1, span.Ticks);   // negative: relative, in 100 ns units
            if (SetWaitableTimer(windowsTimer, relative, 0, 0, 0, false) && WaitForSingleObject(windowsTimer, Infinite) != WaitFailed) return;
            warn("The high-resolution timer failed (error " + Marshal.GetLastPInvokeError() + "); frames are paced by the runtime's sleep");
            CloseTimer();
        }
        Thread.Sleep(span);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int nanosleep(in TimeSpec request, nint remaining);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial nint CreateWaitableTimerExW(nint attributes, string? name, uint flags, uint access);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetWaitableTimer(nint timer, in long dueTime, int period, nint completion, nint arg, [MarshalAs(UnmanagedType.Bool)] bool resume);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial uint WaitForSingleObject(nint handle, uint milliseconds);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CloseHandle(nint handle);

    void CloseTimer()
    {
        if (windowsTimer != 0 && !CloseHandle(windowsTimer))
            warn("The frame timer could not be closed (error " + Marshal.GetLastPInvokeError() + ")");
        windowsTimer = 0;
    }

    public void Dispose() => CloseTimer();
}
