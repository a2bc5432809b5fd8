using System.Diagnostics;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The real program on a data directory that cannot be written: a full disk and a read-only one,
/// each a small tmpfs. The game must play a whole game to its end and quit normally, saying once
/// that its store could not be saved, and leave the old store as it was.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DiskFailureWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    const string SavedGame = "{\"bestscore\":340,\"currentScore\":120,\"savegame\":\"" +
        "5,5,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1," +
        "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1," +
        "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1," +
        "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1\"}";

    [WindowTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void OnADirectoryThatCannotBeWrittenTheGamePlaysToTheEnd(string kind)
    {
        var dir = GameProgram.NewTempDir("disk-" + kind);
        Mount(dir, "size=64k");
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), SavedGame);
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"GEO_URL\":\"\"}");   // no outside service
            if (kind == "full") Fill(dir);
            else Run("mount", "-o", "remount,ro", dir);

            var work = GameProgram.NewTempDir("work");
            var run = program.Start(["--data-dir", dir, "--seed", "21333", "--autoplay", "1"], work, dir);

            // The bot quits only once its game is over: exit 0 is a game played to its end.
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Single(run.StdErr.Split('\n'), l => l.Contains("Preferences could not be saved"));
            Assert.Equal(SavedGame, File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
        }
        finally { Run("umount", "-l", dir); }
    }

    static void Fill(string dir)
    {
        using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
        var chunk = new byte[4096];
        try { while (true) { f.Write(chunk); f.Flush(); } }
        catch (IOException) { }
    }

    static void Mount(string dir, string options) => Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed (needs root): {err}");
    }
}
