using System.Text.Json.Serialization;

namespace VantorGame;

/// <summary>One of the maker's other apps, shown on a cross-promotion tile.</summary>
public sealed class VantorApp : IJsonOnDeserialized
{
    public string appPackage = "";
    public string appId = "";
    public string appIcon = "";
    public string appName = "";

    // The document is outside input: a JSON null in a text member must not leave a null behind.
    void IJsonOnDeserialized.OnDeserialized()
    {
        appPackage ??= "";
        appId ??= "";
        appIcon ??= "";
        appName ??= "";
    }
}
