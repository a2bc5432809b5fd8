using System.Globalization;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Which requests of a test network come back with an advertisement: "always", "never", or a
/// share from 0 to 1 ("0.25", "25%"). A share is spread evenly and the same every run, so a
/// bug report can be replayed.
/// </summary>
public sealed class AdFill
{
    readonly double share;
    long requests;

    public AdFill(double share) { this.share = Math.Clamp(share, 0, 1); }

    public static AdFill Always => new(1);
    public static AdFill Never => new(0);

    /// <summary>Reads a setting; a text it does not understand is logged and fills always.</summary>
    public static AdFill Parse(string name, string text)
    {
        string t = text.Trim().ToLowerInvariant();
        if (t == "always") return Always;
        if (t == "never") return Never;
        bool percent = t.EndsWith('%');
        if (percent) t = t[..^1];
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && (percent ? v <= 100 : v <= 1))
            return new AdFill(percent ? v / 100 : v);
        Debug.LogWarning("Setting " + name + " is not always, never or a share: '" + text + "'; ads always fill");
        return Always;
    }

    /// <summary>Whether the next request fills: the n-th of a share p fills when floor(n p) steps up.</summary>
    public bool Next()
    {
        requests++;
        return Math.Floor(requests * share + 1e-9) > Math.Floor((requests - 1) * share + 1e-9);
    }
}
