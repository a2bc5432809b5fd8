using System.Text.RegularExpressions;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>What the program answers from its command line alone, before it opens any window.</summary>
public sealed partial class CommandLineTests
{
    static (int code, string[] lines) Run(params string[] args)
    {
        var (code, output) = Shell.Run("dotnet", Path.GetTempPath(), null, [GameProgram.ProgramPath, .. args]);
        return (code, output.TrimEnd().Split('\n'));
    }

    // MAJOR.MINOR.PATCH, a pre-release after the last tag, and the commit when the build had git.
    [GeneratedRegex(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?(\+[0-9a-f]{7,40})?$")]
    private static partial Regex GitVersion();

    /// <summary>Both answer at once and exit 0, whatever follows them on the line.</summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    [InlineData("-h")]
    public void VersionAndHelpNameTheBuildAndQuit(string option)
    {
        var (code, lines) = Run(option, "--no-such-option");
        Assert.True(code == 0, string.Join('\n', lines));
        Assert.Equal("Tilvora " + VantorGame.BuildInfo.Version, lines[0]);
        Assert.Matches(GitVersion(), VantorGame.BuildInfo.Version);
        if (option == "--version") Assert.Single(lines);
    }

    /// <summary>Every option the README's table lists has one line of its own in --help, and no more.</summary>
    [Fact]
    public void HelpHasALineForEveryOptionOfTheReadme()
    {
        var readme = File.ReadAllLines(Path.Combine(RepoFiles.Root, "README.md"));
        var documented = readme.Select(l => Regex.Match(l, @"^\| `(--[a-z-]+)")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.True(documented.Count >= 10, "README's option table not found");

        var (code, lines) = Run("--help");
        Assert.Equal(0, code);
        var described = lines.Select(l => Regex.Match(l, @"^  (--[a-z-]+)\s+\S")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(documented.Order(StringComparer.Ordinal), described.Order(StringComparer.Ordinal));
    }

    /// <summary>An unknown option is refused with the usage, which names --help.</summary>
    [Fact]
    public void AnUnknownOptionIsRefusedWithTheUsage()
    {
        var (code, lines) = Run("--no-such-option");
        Assert.Equal(2, code);
        Assert.Contains(lines, l => l.StartsWith("usage: Tilvora", StringComparison.Ordinal) && l.Contains("[--help]", StringComparison.Ordinal));
    }
}
