using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>One of the maker's other apps, shown on a cross-promotion tile.</summary>
public sealed class VantorApp
{
    public string appPackage = "";
    public string appId = "";
    public string appIcon = "";
    public string appName = "";
}
