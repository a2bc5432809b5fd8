using System.Numerics;
using Tilvora.Platform;

namespace Tilvora.Screens.Builders;

/// <summary>
/// Builds UI objects under a canvas laid out in reference pixels (720 x 1280, origin at the centre,
/// y up). The canvas root scales them to world units, so the camera fits it to the window.
/// </summary>
public static class UiBuilder
{
    public const float ReferenceWidth = 720;
    public const float ReferenceHeight = 1280;
    public const float PixelsPerUnit = ReferenceWidth / Camera.WorldWidth;

    public static readonly Rgba Ink = Rgba.Hex(0x2B2F5C);
    public static readonly Rgba SoftInk = Rgba.Hex(0x6A6F9C);
    public static readonly Rgba Gold = Rgba.Hex(0xFFD46B);

    public static GameObject Canvas(string name = "Canvas")
    {
        var canvas = new GameObject(name);
        float s = 1 / PixelsPerUnit;
        canvas.transform.localScale = new Vector3(s, s, 1);
        // The canvas's middle is the frame's: its reference pixels count from the view's centre.
        Arranged.On(canvas, _ => canvas.transform.position = new Vector3(Camera.Centre.X, Camera.Centre.Y, 0));
        return canvas;
    }

    public static GameObject Node(string name, Transform parent, float x = 0, float y = 0)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static SpriteRenderer Image(string name, Transform parent, string sprite, float x, float y, float w, float h,
        Rgba? color = null, bool raycast = false)
    {
        var go = Node(name, parent, x, y);
        var img = go.AddComponent<SpriteRenderer>();
        img.sprite = sprite;
        img.Size = new Vector2(w, h);
        img.color = color ?? Rgba.White;
        img.Layer = Layers.Ui;
        img.RaycastTarget = raycast;
        return img;
    }

    public static TextRenderer Text(string name, Transform parent, string text, float x, float y, float size,
        Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Node(name, parent, x, y);
        var t = go.AddComponent<TextRenderer>();
        t.text = text;
        t.FontSize = size;
        t.color = color ?? Rgba.White;
        t.Align = align;
        t.Layer = Layers.Ui;
        t.Size = new Vector2(size * Math.Max(1, text.Length) * 0.6f, size);
        return t;
    }

    /// <summary>
    /// Gives a text its room: wider texts are drawn smaller and, past three quarters of their size,
    /// cut with an ellipsis; a <paramref name="number"/> only shrinks, so it always shows whole.
    /// </summary>
    public static TextRenderer Fit(TextRenderer t, float width, bool number = false)
    {
        t.MaxWidth = width;
        t.ShrinkToFit = number;
        return t;
    }

    /// <summary>A pressable picture with an optional white caption centred on it.</summary>
    public static Button Button(string name, Transform parent, string sprite, float x, float y, float w, float h,
        Action onClick, string? caption = null, float captionSize = 36)
    {
        var img = Image(name, parent, sprite, x, y, w, h, raycast: true);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick = onClick;
        if (caption != null) Text("Caption", img.transform, caption, 0, 4, captionSize);
        return b;
    }

    /// <summary>
    /// Names an icon-only button: a small tag under it (over it with <paramref name="above"/>)
    /// that shows while the pointer rests on the button or the focus ring is on it.
    /// </summary>
    public static Button Labelled(this Button button, string name, bool above = false, bool left = false, float size = 24)
    {
        var t = button.transform;
        float h = button.image?.Size.Y ?? 96, w = button.image?.Size.X ?? 96;
        float back = ButtonLabel.BackWidth(name, size);
        // Beside the button where the space under it is taken (the home screen's title); above
        // it, over its own top edge, so it stays clear of a button close over it (PLAY AGAIN),
        // and across within a card's width.
        float reach = (ReferenceWidth - 120) / 2 - 16, x = t.localPosition.X;
        float across = above ? Math.Clamp(x, -reach + back / 2, reach - back / 2) - x : 0;
        var tag = left ? Node("Label", t, -(w / 2 + 8 + back / 2), 0)
            : Node("Label", t, across, above ? h / 2 - 4 : -(h / 2 + 28));
        var pill = Image("Back", tag.transform, "pill", 0, 0, back, 44);
        pill.Layer = Layers.Focus;
        var text = Text("Text", tag.transform, name, 0, 1, size);
        text.Layer = Layers.Focus;
        tag.SetActive(false);
        var label = button.gameObject.AddComponent<ButtonLabel>();
        label.label = tag;
        label.text = text;
        label.back = pill;
        label.rightEdge = left ? -(w / 2 + 8) : float.NaN;
        return button;
    }

    /// <summary>
    /// A card of a panel, 600 wide, with its title in ink as its first row; the card takes presses
    /// so they stay on the panel. Its height comes from the rows laid on the returned stack.
    /// </summary>
    public static Stack Card(Transform panel, string sprite, string title, float titleSize, float spacing, float padTop, float padBottom)
    {
        var card = Image("Card", panel, sprite, 0, 0, ReferenceWidth - 120, 0, raycast: true);
        var rows = new Stack(card, spacing, padTop, padBottom);
        rows.Row(titleSize, Text("Title", panel, title, 0, 0, titleSize, Ink));
        return rows;
    }

    /// <summary>A dialog card, 620 wide, under a coloured header with its title; the card takes presses so they stay on the panel.</summary>
    public static void HeadedCard(Transform panel, float y, float h, string title)
    {
        Image("Card", panel, "white", 0, y, 620, h, Rgba.Hex(0xF4F6FF), raycast: true);
        float headerY = y + h / 2 - 50;
        Image("Header", panel, "white", 0, headerY, 620, 100, Rgba.Hex(0x3B4290));
        Text("Title", panel, title, 0, headerY, 44);
    }

    /// <summary>A full-screen panel root with a dim that takes every press under it.</summary>
    public static GameObject Overlay(string name, Transform parent, float dim = 0.62f)
    {
        var root = Node(name, parent);
        var shade = Image("Dim", root.transform, "white", 0, 0, ReferenceWidth, ReferenceHeight * 1.2f, new Rgba(0.02f, 0.03f, 0.1f, dim), raycast: true);
        shade.gameObject.AddComponent<FadeManager>();
        return root;
    }
}
