/*
 * Publishes the desktop project once, through a class fixture, and checks the result from outside.
 * One test starts the published program in a window and reads its capture and log; the others run
 * the install and uninstall scripts lying in the publish folder and look at the files left behind.
 * Shell.Run serves both the publish and the scripts, handing back an exit code and the printed
 * text that the assertions show on failure. The script tests steer the scripts through environment
 * variables that point into temporary folders.
 */
using System.Diagnostics;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>The Linux build published by its profile, once for these tests.</summary>
public sealed class PublishedBuild
{
    /// <summary>
    /// Initialised before the constructor body runs, so the publish below already has its output
    /// folder.
    /// </summary>
    public string Dir { get; } = GameProgram.NewTempDir("publish");

    public PublishedBuild()
    {
        // The project path is relative and resolves only because the command runs in the
        // repository root.
        var (code, output) = Shell.Run("dotnet", RepoFiles.Root, null,
            "publish", Path.Combine("src", "Tilvora.Desktop"), "-p:PublishProfile=linux-x64", "-o", Dir);
        // An exit code of 0 is not enough: the launcher must be there too. Throwing here fails the
        // tests of the class with the publish output as the reason.
        if (code != 0 || !File.Exists(Path.Combine(Dir, "Tilvora")))
            throw new InvalidOperationException("dotnet publish failed (exit " + code + "):\n" + output);
    }
}

static class Shell
{
    /// <summary>Runs a program to its end; its exit code and everything it printed.</summary>
    public static (int code, string output) Run(string file, string workDir, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workDir, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // Each entry reaches the program as one argument, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes an inherited variable, any other value replaces it, and variables
        // not named here are inherited unchanged.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; read one
        // after the other, a full error pipe could block the child and leave both sides waiting.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // Kill(true) also ends the processes the program started.
        if (!p.WaitForExit(TimeSpan.FromMinutes(4))) { p.Kill(true); throw new TimeoutException(file + " did not finish"); }
        // Error text follows all of the standard output, so the order in which the two were
        // printed is lost.
        return (p.ExitCode, output + err.Result);
    }
}

[Collection(WindowCollection.Name)]
public sealed class PublishedBuildTests(XServer x, PublishedBuild build) : IClassFixture<PublishedBuild>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so only the X server and the
    /// published build are shared.
    /// </summary>
    readonly GameProgram program = new(x);

    /// <summary>Self-contained: the launcher beside its assets starts, draws and captures with no SDK behind it.</summary>
    [WindowFact]
    public void ThePublishedBuildStartsFindsItsAssetsAndCaptures()
    {
        var work = GameProgram.NewTempDir("work");
        var data = GameProgram.NewTempDir("data");
        // With no DOTNET_ROOT and a PATH of two system folders, a launcher that needed an SDK
        // installed elsewhere would not start.
        var run = program.Start(["--data-dir", data, "--capture", "shot.png"], work, data, [Path.Combine(work, "shot.png")],
            new Dictionary<string, string?> { ["DOTNET_ROOT"] = null, ["PATH"] = "/usr/bin:/bin" },
            executable: Path.Combine(build.Dir, "Tilvora"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((540, 960), Png.ReadSize(run.Captures[0]));
        // Trimmed, the build still knows its version: the log's first line names it.
        Assert.StartsWith("Tilvora " + VantorGame.BuildInfo.Version + " on .NET ", run.Log, StringComparison.Ordinal);
        // A capture of the right size says nothing about its content, so the log is searched for
        // failed loads as well.
        Assert.DoesNotContain("Error", run.Log);
        Assert.DoesNotContain("missing", run.Log);
        Assert.DoesNotContain("No font", run.Log);
        Assert.True(File.Exists(Path.Combine(build.Dir, "assets", "icon", "tilvora-256.png")));
    }

    /// <summary>
    /// install.sh puts the program, its menu entry, icons and software-centre description in the
    /// user's folders under the game's id, replacing an older install's plain-named entry and icons;
    /// uninstall.sh takes them away and keeps the saved games.
    /// </summary>
    [Fact]
    public void InstallAndUninstallForTheCurrentUser()
    {
        var home = GameProgram.NewTempDir("home");
        // Shell.Run takes the two null entries out of the child's environment, so settings of the
        // machine running the test cannot move the install away from the paths expected below.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["TILVORA_INSTALL_DIR"] = null };
        var share = Path.Combine(home, ".local", "share");
        var app = Path.Combine(home, ".local", "opt", "tilvora");
        var entry = Path.Combine(share, "applications", "com.vantor.tilvora.desktop");
        var metainfo = Path.Combine(share, "metainfo", "com.vantor.tilvora.metainfo.xml");
        var oldEntry = Path.Combine(share, "applications", "tilvora.desktop");
        var oldIcon = Path.Combine(share, "icons", "hicolor", "64x64", "apps", "tilvora.png");
        // The older install's entry and icon are planted first; otherwise the later checks that
        // they are gone would pass without the script removing anything.
        Directory.CreateDirectory(Path.GetDirectoryName(oldEntry)!);
        Directory.CreateDirectory(Path.GetDirectoryName(oldIcon)!);
        File.WriteAllText(oldEntry, "[Desktop Entry]\n");
        File.WriteAllText(oldIcon, "old");
        // The saved game lies under the share folder, apart from the program's folder, which
        // uninstalling deletes whole.
        Directory.CreateDirectory(Path.Combine(share, "Tilvora"));
        File.WriteAllText(Path.Combine(share, "Tilvora", "prefs.json"), "{\"bestscore\":90}");

        var (code, output) = Shell.Run("sh", build.Dir, env, Path.Combine(build.Dir, "install.sh"));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(app, "Tilvora")), output);
        Assert.True(File.Exists(Path.Combine(app, "assets", "atlas.png")));
        // Checked against an array of lines, each expected text must equal a whole line, not just
        // part of one.
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=\"" + Path.Combine(app, "Tilvora") + "\"", lines);
        Assert.Contains("Icon=com.vantor.tilvora", lines);
        Assert.Contains("Type=Application", lines);
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "com.vantor.tilvora.png")), $"no {size} px icon");
        // The id named here must be the file name of the menu entry, which is how the description
        // is tied to it.
        Assert.Contains("<launchable type=\"desktop-id\">com.vantor.tilvora.desktop</launchable>", File.ReadAllText(metainfo));
        Assert.False(File.Exists(oldEntry), "the older install's entry is still in the menu");
        Assert.False(File.Exists(oldIcon), "the older install's icon is still there");

        (code, output) = Shell.Run("sh", app, env, Path.Combine(app, "uninstall.sh"));
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(metainfo));
        // The uninstaller was started from this folder, with it as working directory, and still
        // has to remove it.
        Assert.False(Directory.Exists(app));
        // GetFiles throws when its folder is absent, so the icons folder itself must remain, only
        // without any PNG.
        Assert.Empty(Directory.GetFiles(Path.Combine(share, "icons"), "*.png", SearchOption.AllDirectories));
        Assert.Equal("{\"bestscore\":90}", File.ReadAllText(Path.Combine(share, "Tilvora", "prefs.json")));
    }

    /// <summary>
    /// The install folder is set to one holding a stranger's file: installing must fail and say
    /// why, and uninstalling must succeed without touching that file.
    /// </summary>
    [Fact]
    public void InstallLeavesAFolderThatIsNotItsOwnAlone()
    {
        var home = GameProgram.NewTempDir("home");
        var app = Path.Combine(home, "elsewhere");
        Directory.CreateDirectory(app);
        File.WriteAllText(Path.Combine(app, "notes.txt"), "mine");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["TILVORA_INSTALL_DIR"] = app };
        var (code, output) = Shell.Run("sh", build.Dir, env, Path.Combine(build.Dir, "install.sh"));
        Assert.NotEqual(0, code);
        Assert.Contains("not a Tilvora install", output);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(app, "notes.txt")));
        (code, _) = Shell.Run("sh", build.Dir, env, Path.Combine(build.Dir, "uninstall.sh"));
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(app, "notes.txt")));
    }
}
