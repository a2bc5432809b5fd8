/*
 * Show builds four persistent white bars on first use, or again once their root is destroyed, then
 * fits them around a graphic, while Hide only deactivates them for reuse.
 */
using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>The visible frame around the focused button: four bars on top of the UI.</summary>
static class FocusRing
{
    const float Margin = 0.05f, Thickness = 0.045f;
    static readonly Rgba Colour = Rgba.Hex(0xFFC233);
    static GameObject? root;
    static readonly SpriteRenderer[] bars = new SpriteRenderer[4];

    /// <summary>
    /// Only drops the reference and destroys nothing; the next Show builds a new root and
    /// overwrites the bars.
    /// </summary>
    internal static void Reset() => root = null;

    /// <summary>
    /// The root is checked because the array keeps its old entries after the root goes.
    /// </summary>
    internal static SpriteRenderer? Bar(int i) => root == null || root.IsDestroyed ? null : bars[i];

    internal static void Hide()
    {
        if (root != null && !root.IsDestroyed) root.SetActive(false);
    }

    internal static void Show(Graphic around)
    {
        if (root == null || root.IsDestroyed) Build();
        root!.SetActive(true);
        var c = around.transform.position;
        // Reaches each bar's centre line, so its inner edge stays Margin clear of the graphic.
        var half = around.WorldSize / 2 + new Vector2(Margin + Thickness / 2);
        // The extra Thickness fills the corners: a graphic 1 wide gives half.X 0.5725 and w 1.19.
        float w = 2 * half.X + Thickness, h = 2 * half.Y + Thickness;
        Place(0, c.X, c.Y + half.Y, w, Thickness);
        Place(1, c.X, c.Y - half.Y, w, Thickness);
        Place(2, c.X - half.X, c.Y, Thickness, h);
        Place(3, c.X + half.X, c.Y, Thickness, h);
        // Over its button whatever layer that is on (a dialog's lies above the advertisements).
        int layer = Math.Max(Layers.Focus, around.Layer + 1);
        // Layer 100 gives 190; layer 1000 gives 1001.
        foreach (var bar in bars) bar.Layer = layer;
    }

    static void Place(int i, float x, float y, float w, float h)
    {
        bars[i].transform.position = new Vector3(x, y, 0);
        bars[i].Size = new Vector2(w, h);
    }

    static void Build()
    {
        root = new GameObject("FocusRing");
        Engine.MarkPersistent(root);
        for (int i = 0; i < 4; i++)
        {
            var bar = new GameObject("Bar", root.transform).AddComponent<SpriteRenderer>();
            bar.sprite = "white";
            bar.color = Colour;
            bar.Layer = Layers.Focus;
            bars[i] = bar;
        }
    }
}
