using System.Text.Json;

namespace VantorGame;

/// <summary>A text: an identifier, an address, a name. Anything but a JSON text is refused.</summary>
public sealed class TextSetting(string name, string fallback) : Setting<string>(name, fallback)
{
    public override string Expected => "a text";
    public override string DefaultText => Default;

    protected override bool TryParse(JsonElement value, out string parsed)
    {
        parsed = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
        return value.ValueKind == JsonValueKind.String;
    }
}
