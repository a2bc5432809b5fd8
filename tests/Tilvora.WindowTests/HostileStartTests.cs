/*
 * Starts the built program on bad data directories, on lock files that are no plain file and on
 * broken scenario folders, and checks that it refuses each and leaves no trace. These tests lay
 * out temporary directories, call Start with ownSettings off so that the harness adds no
 * settings.json, and pass the result to AssertRefused before looking for files that should not
 * exist. The last test instead makes two good runs over one data directory to follow how the log
 * is rotated.
 */
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// Starts the real program on what a hostile or unlucky command line, data directory or scenario
/// folder holds: each ends with one clear message and exit code 2 before a window opens, touches
/// nothing outside, and never falls back to the player's real data directory.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HostileStartTests(XServer x)
{
    readonly GameProgram program = new(x);

    /// <summary>
    /// Other stderr output is tolerated, but exactly one line may begin with "Error". The last two
    /// checks catch an exception that escaped or was printed with its stack frames, which .NET
    /// indents as "   at ".
    /// </summary>
    static void AssertRefused(GameRun run, string message)
    {
        Assert.True(run.ExitCode == 2, run.ToString());
        var errors = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("Error", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, run.ToString());
        Assert.Contains(message, errors[0]);
        Assert.DoesNotContain("Unhandled exception", run.StdErr);
        Assert.DoesNotContain("   at ", run.StdErr);
    }

    [Theory]
    [InlineData("empty", "--data-dir needs a directory")]
    [InlineData("file", "is a file, not a directory")]
    [InlineData("/dev/null", "is a file, not a directory")]
    [InlineData("too-long", "cannot be used")]
    [InlineData("under-a-file", "cannot be used")]
    public void ABadDataDirectoryIsRefusedAndTheRealOneIsNotUsed(string kind, string message)
    {
        var work = GameProgram.NewTempDir("work");
        var home = GameProgram.NewTempDir("home");
        string file = Path.Combine(work, "a-file");
        File.WriteAllText(file, "");
        // "/dev/null" takes the default arm and is passed as it stands. "too-long" joins 20 names
        // of 250 characters, 5019 with the slashes: each name fits the usual 255 limit, but the
        // whole exceeds Linux's 4096 for a path.
        string dataDir = kind switch
        {
            "empty" => "",
            "file" => file,
            "too-long" => Path.Combine(work, string.Join('/', Enumerable.Repeat(new string('d', 250), 20))),
            "under-a-file" => Path.Combine(file, "data"),
            _ => kind,
        };
        // HOME is an empty temporary directory and the null removes XDG_DATA_HOME, so a fallback
        // to the default location under HOME would leave entries that the check below finds.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };

        // Start creates the directory it is given, so it gets an unrelated one; the bad path
        // reaches the program only through the arguments.
        var run = program.Start(["--data-dir", dataDir, "--capture", "x.png"], work, GameProgram.NewTempDir("unused"), env: env, ownSettings: false);

        AssertRefused(run, message);
        Assert.Empty(Directory.GetFileSystemEntries(home));
        Assert.False(File.Exists(Path.Combine(work, "x.png")));
    }

    [Theory]
    [InlineData("directory", "is a directory")]
    [InlineData("fifo", "not a plain file")]
    [InlineData("link-out", "symbolic link")]
    public void WhatIsNoPlainFileInPlaceOfTheLockStopsTheStartAndIsNeverWritten(string kind, string message)
    {
        if (OperatingSystem.IsWindows()) return;
        var work = GameProgram.NewTempDir("work");
        var data = GameProgram.NewTempDir("data");
        HostileFiles.Plant(kind, Path.Combine(data, "instance.lock"), work);

        // Opening a fifo can block until its other end opens; the shorter limit turns such a hang
        // into a TimeoutException.
        var run = program.Start(["--data-dir", data, "--capture", "x.png"], work, data, ownSettings: false, timeout: TimeSpan.FromSeconds(30));

        AssertRefused(run, message);
        if (kind == "link-out") Assert.Equal("outside", File.ReadAllText(Path.Combine(work, "outside.txt")));
        Assert.False(File.Exists(Path.Combine(data, "Player.log")), "the refused start opened a log");
    }

    /// <summary>
    /// Each case reads kind:path, or kind:path:content for "text"; for "capture" and "wait" the
    /// second part is the step's argument.
    /// </summary>
    public static TheoryData<string, string> HostileFolders => new()
    {
        { "link-out:data/prefs.json", "symbolic link" },
        { "fifo:data/prefs.json", "not a plain file" },
        { "dangling-link:data/settings.json", "dangling symbolic link" },
        { "huge:database.json", "larger than" },
        { "text:database.json:[1,2]", "must be an object" },
        { "capture:/tmp/tilvora-anywhere.png", "captures only into its data directory" },
        { "wait:99999999999", "wait takes 0 to 600 seconds" },
    };

    [Theory]
    [MemberData(nameof(HostileFolders))]
    public void AHostileScenarioFolderEndsWithOneMessageAndExitCode2(string planted, string message)
    {
        if (OperatingSystem.IsWindows()) return;
        var work = GameProgram.NewTempDir("work");
        string folder = Path.Combine(work, "report");
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        // At most three parts, so content may itself hold colons: "text:database.json:[1,2]" gives
        // "text", "database.json" and "[1,2]".
        var parts = planted.Split(':', 3);
        string step = parts[0] switch { "capture" => "capture " + parts[1], "wait" => "wait " + parts[1], _ => "wait 0.5" };
        File.WriteAllText(Path.Combine(folder, "scenario.json"), System.Text.Json.JsonSerializer.Serialize(new { about = "hostile", steps = new[] { step } }));
        File.WriteAllText(Path.Combine(folder, "data", "settings.json"), "{\"GEO_URL\":\"\"}");
        if (parts[0] == "text") File.WriteAllText(Path.Combine(folder, parts[1]), parts[2]);
        else if (parts[0] is not ("capture" or "wait"))
        {
            string at = Path.Combine(folder, parts[1]);
            // Needed for the dangling-link case, whose settings.json was written just above.
            if (File.Exists(at)) File.Delete(at);
            HostileFiles.Plant(parts[0], at, work);
        }
        var data = GameProgram.NewTempDir("data");

        var run = program.Start(["--open", folder, "--data-dir", data], work, data, ownSettings: false, timeout: TimeSpan.FromSeconds(30));

        AssertRefused(run, message);
        Assert.False(File.Exists("/tmp/tilvora-anywhere.png"));
        // Start made this directory but put nothing in it, so any entry would come from the
        // refused program.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    /// <summary>Each log starts with the build, the system and the GL driver, and the next start keeps it as Player-prev.log.</summary>
    [WindowFact]
    public void EachLogStartsWithTheBuildAndTheDriverAndTheNextStartKeepsIt()
    {
        var first = program.Run("wait 0.2\nquit\n");
        Assert.True(first.ExitCode == 0, first.ToString());
        var lines = first.LogLines;
        Assert.StartsWith("Tilvora ", lines[0]);
        Assert.Contains(" on ", lines[0]);
        Assert.Contains(lines.Take(10), l => l.StartsWith("GL renderer: ", StringComparison.Ordinal) && !l.EndsWith("unknown", StringComparison.Ordinal));
        // Log reads the file again on each access, so the text must be taken before the second run
        // replaces Player.log.
        string firstLog = first.Log;

        var second = program.Run("wait 0.2\nquit\n", dataDir: first.DataDir);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(firstLog, File.ReadAllText(Path.Combine(first.DataDir, "Player-prev.log")));
        Assert.StartsWith("Tilvora ", second.LogLines[0]);
    }
}
