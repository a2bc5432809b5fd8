using System.Numerics;
using Tilvora.Platform;

namespace Tilvora.Screens.Builders;

/// <summary>
/// The two arrangements' frames in canvas reference pixels (origin at the frame's middle, y up)
/// and the rules every panel shares. Portrait is the 720 x 1280 column; landscape is 1600 x 900,
/// its right column (from <see cref="AdColumnLeft"/>) kept for the advertisements, the queue and
/// the home buttons, and the rest for the board, the home card and the panels.
/// </summary>
public static class Layout
{
    public const float LandscapeHalfWidth = Camera.LandscapeWidth * 150 / 2;
    public const float LandscapeHalfHeight = Camera.LandscapeHeight * 150 / 2;
    /// <summary>Where the advertisements' column starts in landscape: the banner's width from the right edge.</summary>
    public const float AdColumnLeft = LandscapeHalfWidth - 640;
    /// <summary>The middle of the part of the landscape frame left of the advertisements' column.</summary>
    public const float MainColumnX = (-LandscapeHalfWidth + AdColumnLeft - Gutter) / 2;
    public const float SideColumnX = (AdColumnLeft + LandscapeHalfWidth) / 2;
    const float Gutter = 20;
    const float Margin = 24;
    /// <summary>A panel grows with the height up to this much; past it its texts would read as shouting.</summary>
    const float MostGrowth = 1.2f;

    /// <summary>The frame's half size in canvas pixels for the arrangement of the moment.</summary>
    public static Vector2 HalfFrame => Camera.Landscape
        ? new Vector2(LandscapeHalfWidth, LandscapeHalfHeight)
        : new Vector2(UiBuilder.ReferenceWidth / 2, UiBuilder.ReferenceHeight / 2);

    /// <summary>
    /// A panel's content node: where it was built in portrait; in landscape its card centred in
    /// the frame (left of the advertisements' column when <paramref name="besideAds"/>), as large
    /// as the height allows. The card is found when laid, so rows added later count.
    /// </summary>
    public static Transform Panel(GameObject content, bool besideAds)
    {
        var t = content.transform;
        var portrait = t.localPosition;
        Arranged.On(content, a =>
        {
            if (a == Arrangement.Portrait) { t.localPosition = portrait; t.localScale = Vector3.One; return; }
            var card = FindCard(t);
            if (card == null) return;
            const float left = -LandscapeHalfWidth;
            float right = besideAds ? AdColumnLeft - Gutter : LandscapeHalfWidth;
            float areaW = right - left - 2 * Margin, areaH = 2 * (LandscapeHalfHeight - Margin);
            var middle = t.InverseTransformPoint(card.transform.position);
            var size = card.Size;
            float s = MathF.Min(MostGrowth, MathF.Min(areaH / size.Y, areaW / size.X));
            t.localScale = new Vector3(s, s, 1);
            t.localPosition = new Vector3((left + right) / 2 - s * middle.X, -s * middle.Y, portrait.Z);
        });
        content.AddComponent<RelayOnShow>();
        return t;
    }

    static SpriteRenderer? FindCard(Transform t)
    {
        foreach (var c in t.Children)
        {
            if (c.name == "Card" && c.gameObject.GetComponent<SpriteRenderer>() is { } card && card.Size.Y > 0) return card;
            if (FindCard(c) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>Canvas point of a world point, for a canvas whose middle is the camera's centre.</summary>
    public static Vector2 CanvasOf(Vector2 world) => (world - Camera.Centre) * UiBuilder.PixelsPerUnit;
}
