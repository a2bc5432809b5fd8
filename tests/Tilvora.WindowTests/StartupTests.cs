/*
 * Starts the game as a separate process and judges it by what it leaves behind: exit code,
 * captures, log, error text and stored preferences. The tests go through GameProgram, either with
 * a script alone or with arguments and temporary work and data folders of their own, and read the
 * returned GameRun. Runs with valid input must end with 0, refused ones with 2. Most assertions
 * carry the run's text, so that a failure can be understood without repeating it.
 */
using System.Text.Json;
using Xunit;

namespace Tilvora.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class StartupTests(XServer x)
{
    readonly GameProgram program = new(x);

    /// <summary>
    /// The size expected when none is asked for; the pixel checks below use it as their bounds, so
    /// the capture's size is asserted before them.
    /// </summary>
    const int Width = 540, Height = 960;

    /// <summary>Both ways of asking for a picture must yield the default window, as drawn.</summary>
    [WindowTheory]
    [InlineData("script")]
    [InlineData("option")]
    public void StartsCapturesTheDefaultWindowAndQuits(string how)
    {
        GameRun run;
        // The path is relative to the work folder, and the log is expected to repeat it as given.
        const string shot = "shots/nested/out.png"; // a directory that does not exist yet
        if (how == "script")
        {
            run = program.Run($"wait 1\ncapture {shot}\nquit\n");
        }
        else
        {
            var work = GameProgram.NewTempDir("work");
            var data = GameProgram.NewTempDir("data");
            // The last argument lists the full path at which the capture is expected, which the
            // run then offers in Captures.
            run = program.Start(["--data-dir", data, "--seed", "47302", "--capture", shot], work, data,
                [Path.Combine(work, shot)]);
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Assert.Single(run.Captures);
        Assert.True(File.Exists(png) && new FileInfo(png).Length > 0, "no capture at " + png + "\n" + run);
        Assert.Equal((Width, Height), Png.ReadSize(png));
        Assert.Contains("Captured " + shot, run.Log);
        Assert.DoesNotContain("Error", run.Log);
        // The home screen's texts are all in the game's font: the fallback faces are never read.
        Assert.DoesNotContain("Fallback fonts loaded", run.Log);

        // Something was drawn over the whole opaque frame, and at the default size there are no bars.
        var img = Png.Read(png);
        // Every seventh pixel is sampled both ways: columns 0 to 539 and rows 0 to 959, 78 by 138
        // samples, so the last column and row are included.
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (int yy = 0; yy < Height; yy += 7)
            for (int xx = 0; xx < Width; xx += 7)
            {
                var c = img[xx, yy];
                Assert.Equal(255, c.a);
                colours.Add(c);
            }
        // A frame of one flat colour would give a count of 1.
        Assert.True(colours.Count > 20, $"capture looks blank: {colours.Count} colours");
        var bar = ((byte)0x0B, (byte)0x0F, (byte)0x24, (byte)255);
        // Bars along either pair of opposite edges would cover the corners, so these four pixels
        // are enough to find them.
        foreach (var (cx, cy) in new[] { (0, 0), (Width - 1, 0), (0, Height - 1), (Width - 1, Height - 1) })
            Assert.NotEqual(bar, img[cx, cy]);
    }

    /// <summary>A script ends the program with 0 however it ends; nothing after quit runs.</summary>
    [WindowTheory]
    [InlineData("wait 0.2\n")]
    [InlineData("wait 0.1\nquit\ncapture late.png\nwait 30\n")]
    [InlineData("# only a comment\n")]
    public void ScriptEndsWithExitZero(string script)
    {
        var run = program.Run(script);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The second case would write this file, and then wait 30 seconds, if the script ran on
        // past quit.
        Assert.False(File.Exists(Path.Combine(run.WorkDir, "late.png")), "a command after quit ran");
        Assert.DoesNotContain("Error", run.Log);
    }

    /// <summary>Bad input is refused with exit code 2 and a message naming the problem.</summary>
    [Theory]
    [InlineData("script", "wait 1\njump 3 4\n", "line 2")]
    [InlineData("script", "click 10\n", "line 1")]
    [InlineData("script", "# aim\nmove 10 far\n", "far")]
    [InlineData("missing-script", "", "script")]
    [InlineData("args:--seed|seven", "", "--seed")]
    [InlineData("args:--fast", "", "--fast")]
    [InlineData("args:--script|a|--capture|b.png", "", "--capture")]
    public void RefusesBadInvocations(string kind, string script, string expectedInMessage)
    {
        var work = GameProgram.NewTempDir("work");
        var data = GameProgram.NewTempDir("data");
        string scriptFile = Path.Combine(work, "script.txt");
        // For "missing-script" the file is not written, yet its path is still passed, so the
        // program meets a script that does not exist.
        if (kind == "script") File.WriteAllText(scriptFile, script);
        // After "args:" the arguments are split at each bar: "args:--seed|seven" becomes
        // --data-dir, the data folder, --seed and seven.
        string[] args = kind.StartsWith("args:", StringComparison.Ordinal)
            ? ["--data-dir", data, .. kind["args:".Length..].Split('|')]
            : ["--data-dir", data, "--script", scriptFile];

        var run = program.Start(args, work, data);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(expectedInMessage, run.StdErr);
    }

    /// <summary>The data directory comes from the option, else the environment; what is stored there survives a run.</summary>
    [WindowTheory]
    [InlineData("option", true)]
    [InlineData("env", true)]
    [InlineData("option", false)]
    public void KeepsLogAndPrefsInTheDataDirectory(string how, bool existingPrefs)
    {
        var work = GameProgram.NewTempDir("work");
        // The last folder is left uncreated, so without existing preferences the program has to
        // make it itself.
        var data = Path.Combine(GameProgram.NewTempDir("data"), "not-yet-there");
        if (existingPrefs)
        {
            Directory.CreateDirectory(data);
            // These two keys, one number and one string, are there to show that stored values are
            // carried through a run.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"windowTestProbe\":41,\"windowTestName\":\"kept\"}");
        }
        var script = Path.Combine(work, "s.txt");
        File.WriteAllText(script, "wait 0.2\nquit\n");
        // In the second form no --data-dir is among the arguments given here; the folder is named
        // by the environment variable.
        var run = how == "option"
            ? program.Start(["--data-dir", data, "--script", script], work, data)
            : program.Start(["--script", script], work, data, env: new Dictionary<string, string?> { ["TILVORA_DATA_DIR"] = data });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(run.LogPath), "no Player.log in " + data);
        // This holds without existing preferences too, so even a run of 0.2 seconds must write the
        // file.
        Assert.True(File.Exists(run.PrefsPath), "no prefs.json in " + data + "\n" + run);
        var prefs = run.Prefs();
        if (existingPrefs)
        {
            Assert.Equal(41, prefs["windowTestProbe"].GetInt32());
            Assert.Equal("kept", prefs["windowTestName"].GetString());
        }
        // Stored values may only be numbers or strings; a boolean, null, array or object fails the
        // test.
        Assert.DoesNotContain(prefs.Values, v => v.ValueKind is not (JsonValueKind.Number or JsonValueKind.String));
    }
}
