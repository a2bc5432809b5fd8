using System.Globalization;
using System.Text.Json;

namespace VantorGame;

/// <summary>
/// Which requests of a test advertising network fill: "always", "never", or a share from 0 to 1
/// ("0.25") or from 0% to 100% ("25%"). Read as the share; each reader gets its own count.
/// </summary>
public sealed class FillSetting(string name, double fallback) : Setting<double>(name, fallback)
{
    public override string Expected => "always, never or a share";
    public override string DefaultText => Default switch { 1 => "always", 0 => "never", _ => Default.ToString(CultureInfo.InvariantCulture) };

    protected override bool TryParse(JsonElement value, out double parsed)
    {
        parsed = 0;
        string? text = NumberText(value)?.Trim().ToLowerInvariant();
        if (text == null) return false;
        if (text == "always") { parsed = 1; return true; }
        if (text == "never") return true;
        bool percent = text.EndsWith('%');
        if (percent) text = text[..^1];
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v >= 0 && v <= (percent ? 100 : 1))) return false;
        parsed = percent ? v / 100 : v;
        return true;
    }
}
