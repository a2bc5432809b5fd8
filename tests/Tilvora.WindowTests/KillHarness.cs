using System.Diagnostics;

namespace Tilvora.WindowTests;

/// <summary>Starting the real program to kill it, and reading what it left.</summary>
static class KillHarness
{
    /// <summary>TILVORA_CRASH_KILLS when set (the README's long runs), else <paramref name="inCi"/>.</summary>
    public static int Kills(int inCi) => int.TryParse(Environment.GetEnvironmentVariable("TILVORA_CRASH_KILLS"), System.Globalization.NumberStyles.None,
        System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0 ? n : inCi;

    /// <summary>Starts the program with these arguments on the test display and returns at once.</summary>
    public static Process Launch(XServer x, string work, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = work, UseShellExecute = false,
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(GameProgram.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("TILVORA_DATA_DIR");
        if (x.Display != null) psi.Environment["DISPLAY"] = x.Display;
        var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.StandardInput.Close();
        p.BeginErrorReadLine(); p.BeginOutputReadLine();
        return p;
    }

    /// <summary>A script file of these lines in <paramref name="work"/>.</summary>
    public static string Script(string work, string lines)
    {
        string path = Path.Combine(work, "script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(path, lines);
        return path;
    }

    /// <summary>SIGKILL (no handler, no flush) unless it already ended, which a kill test must not see; returns the log.</summary>
    public static string Kill(Process p, string logPath)
    {
        if (p.HasExited) throw new InvalidOperationException($"the program ended on its own (exit {p.ExitCode}) before its kill\n{ReadShared(logPath)}");
        p.Kill();
        p.WaitForExit();
        return ReadShared(logPath);
    }

    public static void WaitForLog(Process p, string logPath, string text)
    {
        var deadline = DateTime.UtcNow + GameProgram.Timeout;
        while (!ReadShared(logPath).Contains(text, StringComparison.Ordinal))
        {
            if (p.HasExited || DateTime.UtcNow > deadline)
            {
                if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
                throw new TimeoutException("the program never logged \"" + text + "\"\n" + ReadShared(logPath));
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>Read while the program may still be writing it.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }
}
