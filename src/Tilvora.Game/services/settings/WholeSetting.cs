/*
 * Reads an int from a JSON number or text and accepts it only within inclusive bounds, which
 * Expected also words for the warning.
 */
using System.Globalization;
using System.Text.Json;

namespace VantorGame;

/// <summary>A whole number from <see cref="Min"/> to <see cref="Max"/>: a count, a switch, a price.</summary>
public sealed class WholeSetting : Setting<int>
{
    public WholeSetting(string name, int fallback, int min, int max) : base(name, fallback)
    {
        if (fallback < min || fallback > max) throw new ArgumentOutOfRangeException(nameof(fallback), name + " defaults outside its own range");
        Min = min;
        Max = max;
    }

    public int Min { get; }
    public int Max { get; }
    public override string Expected => "a whole number from " + Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The styles allow a sign and outer spaces but no point or exponent, so " 5 " reads as 5 while
    /// 5.0 and 1e3 are refused; a number too large for an int fails too.
    /// </summary>
    protected override bool TryParse(JsonElement value, out int parsed) =>
        int.TryParse(NumberText(value), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out parsed)
        && parsed >= Min && parsed <= Max;
}
