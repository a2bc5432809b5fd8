using System.Diagnostics;
using System.Runtime.CompilerServices;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The X display the program draws on: the session's own when DISPLAY is set, otherwise one
/// Xvfb started for the whole run. Missing both is not an error here; the tests skip themselves.
/// </summary>
public sealed partial class XServer : IDisposable
{
    public const string ScreenArgs = "-screen 0 1024x1280x24";
    readonly Process? xvfb;

    public string? Display { get; }

    public XServer()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) { Display = own; return; }
        var binary = DisplayProbe.FindOnPath("Xvfb");
        if (binary == null) return;

        // Xvfb picks the free display itself and writes its number on stdout. Choosing one here by
        // the lock files raced other runs, and the locks a killed server leaves behind piled up
        // until no number looked free; Xvfb's own locking takes a lock whose owner is dead.
        var psi = new ProcessStartInfo(binary)
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in $"-displayfd 1 {ScreenArgs} -nolisten tcp".Split(' ')) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            string why; lock (err) why = err.ToString();
            p.Dispose();
            throw new InvalidOperationException("Xvfb is installed but reported no display it listens on\n" + why);
        }
        // Nothing more is read from its output; keep draining so it never blocks on a full pipe.
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        xvfb = p;
        Display = ":" + n;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int signal);
    const int SigTerm = 15;

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            // Asked to end, Xvfb removes its lock and socket; killed, it leaves them behind.
            // A refused signal leaves only the kill.
            bool asked = xvfb.HasExited || Signal(xvfb.Id, SigTerm) == 0;
            if (!asked || !xvfb.WaitForExit(5000)) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        }
        finally { xvfb.Dispose(); }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XServer>
{
    public const string Name = "Window";
}

public static class DisplayProbe
{
    public const string NoDisplay = "no X display: DISPLAY is unset and Xvfb is not on PATH (install xvfb)";

    /// <summary>Whether a window can open here: a display is set, or Xvfb can start one. Asked when a test runs.</summary>
    public static bool CanOpenWindows =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("Xvfb") != null;

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A fact that needs a window; reported as skipped, with the reason, where none can open.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = DisplayProbe.NoDisplay;
        SkipType = typeof(DisplayProbe);
        SkipUnless = nameof(DisplayProbe.CanOpenWindows);
    }
}

/// <summary>A theory that needs a window; each case is reported as skipped where none can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = DisplayProbe.NoDisplay;
        SkipType = typeof(DisplayProbe);
        SkipUnless = nameof(DisplayProbe.CanOpenWindows);
    }
}

/// <summary>
/// A window test that measures against the screen itself (full screen, window placement): it needs
/// the 1024 x 1280 screen of the tests' own Xvfb, so on a display of the session it skips, saying why.
/// </summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    public ScreenFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = ScreenProbe.Reason;
        SkipType = typeof(ScreenProbe);
        SkipUnless = nameof(ScreenProbe.CanMeasure);
    }
}

/// <summary>A theory that measures against the screen itself; each case skips, saying why, where it cannot.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    public ScreenTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = ScreenProbe.Reason;
        SkipType = typeof(ScreenProbe);
        SkipUnless = nameof(ScreenProbe.CanMeasure);
    }
}

public static class ScreenProbe
{
    public const string Reason = "needs a window on the tests' own Xvfb screen (" + XServer.ScreenArgs
        + "): with DISPLAY set the screen may be another size (unset DISPLAY to run it), and without Xvfb no window opens";

    /// <summary>A window can open and the screen is the tests' own Xvfb, of a known size.</summary>
    public static bool CanMeasure => DisplayProbe.CanOpenWindows && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
