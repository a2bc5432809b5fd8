/*
 * Holds a colour as an immutable value, equal when all four channels match, with channels stored
 * as given.
 */
using System.Collections;

namespace Tilvora.Platform.UI;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Reads red, green, blue from the low 24 bits: 0xFF8000 gives 1, about 0.502, 0.
    /// </summary>
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
}
