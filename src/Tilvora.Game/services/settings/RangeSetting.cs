using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace VantorGame;

/// <summary>
/// A number from <see cref="Min"/> to <see cref="Max"/>: a count, a switch or a price as a whole
/// number (<c>int</c>), a duration with fractions (<c>double</c>, with its unit named).
/// </summary>
public sealed class RangeSetting<T> : Setting<T> where T : struct, INumber<T>
{
    // A whole number refuses "2.5" and "1e3" rather than rounding what the operator wrote.
    // A type that truncates a half to nothing holds whole numbers only.
    static readonly bool Whole = T.CreateTruncating(0.5) == T.Zero;

    readonly string? unit;

    /// <param name="unit">What the number counts ("seconds"), named in the warning about a refused value.</param>
    public RangeSetting(string name, T fallback, T min, T max, string? unit = null) : base(name, fallback)
    {
        if (fallback < min || fallback > max) throw new ArgumentOutOfRangeException(nameof(fallback), name + " defaults outside its own range");
        Min = min;
        Max = max;
        this.unit = unit;
    }

    public T Min { get; }
    public T Max { get; }

    public override string Expected =>
        (Whole ? "a whole number" : "a number") + (unit == null ? "" : " of " + unit)
        + " from " + Min.ToString(null, CultureInfo.InvariantCulture) + " to " + Max.ToString(null, CultureInfo.InvariantCulture);

    public override string DefaultText => Default.ToString(null, CultureInfo.InvariantCulture);

    protected override bool TryParse(JsonElement value, out T parsed) =>
        T.TryParse(NumberText(value), Whole ? NumberStyles.Integer : NumberStyles.Float, CultureInfo.InvariantCulture, out parsed)
        && parsed >= Min && parsed <= Max;   // also refuses NaN
}
