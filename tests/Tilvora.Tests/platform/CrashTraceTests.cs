/*
 * Checks what a failure leaves in the logs: two tests break something on purpose and read the
 * errors gathered by the test world, while the others exercise FileLog on real files and the build
 * banner. xUnit builds a new instance per test, so the world is reset and a new temporary
 * directory made before the body runs, and Dispose removes that directory afterwards. The two
 * failing helpers are named methods because the tests look for those names in the logged stack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>A fault leaves a trace: in the log with its stack, and in the log the next start keeps.</summary>
public sealed class CrashTraceTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tilvora-trace-").FullName;
    readonly TestWorld world = TestWorld.Reset();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inlining would fold this frame into its caller, and the name the test looks for could vanish
    /// from the stack trace.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FailInCompletion() => throw new InvalidOperationException("completion broke");

    /// <summary>A tween's completion that throws ends that tween only: the frame, the other tweens and the components go on.</summary>
    [Fact]
    public void AFailingTweenCompletionIsLoggedAndTakesNothingElseDown()
    {
        var failing = new GameObject("Failing");
        var other = new GameObject("Other");
        Tween.Scale(failing.transform, new Vector3(2, 2, 2), 0.1f).OnComplete(FailInCompletion);
        bool otherDone = false;
        Tween.Move(other.transform, new Vector3(3, 0, 0), 0.2f).OnComplete(() => otherDone = true);

        // Five frames of 0.1 s cover 0.5 s, past both ends: the failing tween is due at 0.1 s, the
        // other at 0.2 s, so the second must outlive the first one's exception.
        TestWorld.Frames(5, 0.1f);

        Assert.True(otherDone);
        Assert.Equal(new Vector3(3, 0, 0), other.transform.position);
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("Tween on Failing failed", error);
        Assert.Contains(nameof(FailInCompletion), error);   // the stack trace
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the caller's frame, where it
    /// could keep the task from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DropAFailedTask() => _ = Task.Run(() => throw new InvalidDataException("nobody looked"));

    [Fact]
    public void ATaskWhoseFailureNobodyLookedAtIsLoggedWithItsStack()
    {
        using var crashLog = CrashLog.Install();
        DropAFailedTask();
        // The runtime reports an unobserved exception only when the dropped task is finalized, and
        // the task may not even have failed yet, so this collects repeatedly, sleeping about 1 s
        // in total at most.
        for (int i = 0; i < 50 && !world.Log.Errors.Any(); i++)
        {
            Thread.Sleep(20);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var error = Assert.Single(world.Log.Errors, e => e.Contains("nobody looked", StringComparison.Ordinal));
        Assert.StartsWith("Unobserved task exception", error);
        Assert.Contains(nameof(DropAFailedTask), error);
    }

    [Fact]
    public void EachStartKeepsThePreviousLogBesideItsOwn()
    {
        string path = Path.Combine(dir, "Player.log");
        // The first log is closed before the second opens the same path; that second opening moves
        // the old lines aside.
        using (var first = new FileLog(path)) first.Write(LogLevel.Error, "the crash");
        using (var second = new FileLog(path)) second.Write(LogLevel.Info, "next start");

        Assert.Equal(["Error: the crash"], File.ReadAllLines(Path.Combine(dir, "Player-prev.log")));
        Assert.Equal(["next start"], File.ReadAllLines(path));
        Assert.Equal(Path.Combine(dir, "Player-prev.log"), FileLog.PreviousPath(path));
    }

    [Fact]
    public void ALinkAtTheLogsNameIsNeverWrittenThrough()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(dir, "Player.log");
        HostileFiles.Plant("link-out", path, dir);
        using (var log = new FileLog(path)) log.Write(LogLevel.Info, "line");
        Assert.Equal("outside", File.ReadAllText(Path.Combine(dir, "outside.txt")));
        Assert.Equal(["line"], File.ReadAllLines(path));
    }

    [Fact]
    public void TheBannerNamesTheBuildAndTheSystem()
    {
        Assert.False(string.IsNullOrWhiteSpace(BuildInfo.Version));
        Assert.StartsWith("Tilvora " + BuildInfo.Version + " on ", BuildInfo.Banner);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, BuildInfo.Banner);
    }
}
