using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>
/// Where a graphic lands on the window's pixels: its centre and size on whole device pixels, its
/// text at a whole pixel size. The renderer draws from these and the damage tracker compares them,
/// so motion of less than a pixel (a title bobbing, a button breathing) changes no frame.
/// </summary>
public static class PixelGrid
{
    public static Vector2 Anchor(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    public static Vector2 Size(Graphic g)
    {
        var s = g.WorldSize * Camera.PixelsPerUnit;
        return new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
    }

    public static int FontPixels(TextRenderer t) =>
        (int)MathF.Round(t.FontSize * MathF.Abs(t.transform.lossyScale.Y) * Camera.PixelsPerUnit);
}
