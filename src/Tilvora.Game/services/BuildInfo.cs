using System.Reflection;
using System.Runtime.InteropServices;

namespace VantorGame;

/// <summary>What build this is, for the log and bug reports; read here and nowhere else.</summary>
public static class BuildInfo
{
    /// <summary>The build's informational version, or "unknown" when the build carries none.</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "unknown";

    /// <summary>The first line of every log: the program, its version and the system it runs on.</summary>
    public static string Banner => "Tilvora " + Version + " on " + RuntimeInformation.OSDescription + " ("
        + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + ", " + RuntimeInformation.FrameworkDescription + ")";
}
