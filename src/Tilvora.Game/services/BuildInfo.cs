using System.Reflection;
using System.Runtime.InteropServices;

namespace VantorGame;

/// <summary>What this build is, for the log and bug reports. The one place the version is read.</summary>
public static class BuildInfo
{
    /// <summary>
    /// The version the build was made from, derived from git at build time: "1.2.0" on a tag
    /// v1.2.0, "1.2.1-alpha.0.4" four commits after it, "0.0.0-alpha.0.N" before any tag, each
    /// followed by "+" and the commit. "unknown" only for a build that carries no version at all.
    /// </summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "unknown";

    /// <summary>The first line of every log: the program, its version and the system it runs on.</summary>
    public static string Banner => "Tilvora " + Version + " on " + RuntimeInformation.OSDescription + " ("
        + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + ", " + RuntimeInformation.FrameworkDescription + ")";
}
