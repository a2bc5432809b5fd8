using System.Text.Json;

namespace VantorGame;

/// <summary>
/// A node of the database named by its path: one key or several joined by "/" ("games/board").
/// Every segment must be a key the database takes, so the setting can neither be empty nor climb
/// out of its place ("..", a leading or doubled "/").
/// </summary>
public sealed class NodePathSetting(string name, string fallback) : Setting<string>(name, fallback)
{
    public override string Expected => "a database path: keys joined by /, none empty and none holding . $ # [ ] or control characters";
    public override string DefaultText => Default;

    protected override bool TryParse(JsonElement value, out string parsed)
    {
        parsed = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
        return value.ValueKind == JsonValueKind.String && IsPath(parsed);
    }

    public static bool IsPath(string path) => path.Length > 0 && path.Split('/').All(DatabaseKey.IsValid);
}
