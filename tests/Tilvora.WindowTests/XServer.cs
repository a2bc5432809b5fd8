using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The X display the program draws on: the session's own when DISPLAY is set, otherwise one
/// Xvfb started for the whole run. Missing both is not an error here; the tests skip themselves.
/// </summary>
public sealed class XServer : IDisposable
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

        for (int n = 90; n < 190; n++)
        {
            RemoveIfStale(n);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(binary)
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            };
            foreach (var a in $":{n} {ScreenArgs} -nolisten tcp".Split(' ')) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < deadline) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                xvfb = p;
                Display = ":" + n;
                return;
            }
            // Lost a race for this number (or Xvfb would not start there): try the next one.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb is installed but would not start on any display :90..:189");
    }

    /// <summary>
    /// A server killed outright leaves its lock and socket behind; once a hundred runs had done so,
    /// no display number was free. A lock naming a process that no longer runs is removed.
    /// </summary>
    static void RemoveIfStale(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        try
        {
            if (!File.Exists(lockFile)) return;
            // An empty or half-written lock belongs to a server starting now: leave it.
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || pid <= 0) return;
            if (Directory.Exists($"/proc/{pid}")) return;
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{n}");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
    const int SigTerm = 15;

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            if (xvfb.HasExited) return;
            // Asked to stop, the server removes its lock and socket; killed, it leaves them.
            if (kill(xvfb.Id, SigTerm) == 0 && xvfb.WaitForExit(5000)) return;
            xvfb.Kill();
            xvfb.WaitForExit(5000);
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
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (FindOnPath("Xvfb") != null) return null;
            return "no X display: DISPLAY is unset and Xvfb is not on PATH (install xvfb)";
        }
    }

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
    public WindowFactAttribute() { if (DisplayProbe.SkipReason is { } r) Skip = r; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (DisplayProbe.SkipReason is { } r) Skip = r; }
}
