using System.Text.RegularExpressions;

namespace Tilvora.Platform.UI;

/// <summary>
/// Names of packed picture resources, "Pack/Name". The name part can come from outside (a
/// country code in a database), so only plain names pass: nothing that could climb out of a folder.
/// </summary>
public static partial class PictureResource
{
    [GeneratedRegex("^([A-Za-z0-9]{1,32})/([A-Za-z0-9_-]{1,32})$")]
    private static partial Regex Pattern();

    public static bool TryParse(string? path, out string pack, out string name)
    {
        var m = Pattern().Match(path ?? "");
        pack = m.Success ? m.Groups[1].Value : "";
        name = m.Success ? m.Groups[2].Value : "";
        return m.Success;
    }
}
