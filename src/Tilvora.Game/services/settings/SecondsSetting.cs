/*
 * Reads a duration from a JSON number, or a text holding one, and accepts it only within inclusive
 * bounds fixed at construction.
 */
using System.Globalization;
using System.Text.Json;

namespace VantorGame;

/// <summary>A duration in seconds, fractions allowed, from <see cref="Min"/> to <see cref="Max"/>.</summary>
public sealed class SecondsSetting : Setting<double>
{
    public SecondsSetting(string name, double fallback, double min, double max) : base(name, fallback)
    {
        // The fallback never goes through TryParse, so its range is checked here: 90 with bounds 0
        // to 60 throws.
        if (fallback < min || fallback > max) throw new ArgumentOutOfRangeException(nameof(fallback), name + " defaults outside its own range");
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
    public override string Expected => "a number of seconds from " + Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Any other JSON kind gives a null text, which fails to parse; "1e1" reads as 10.
    /// </summary>
    protected override bool TryParse(JsonElement value, out double parsed) =>
        double.TryParse(NumberText(value), NumberStyles.Float, CultureInfo.InvariantCulture, out parsed)
        && parsed >= Min && parsed <= Max;   // also refuses NaN
}
