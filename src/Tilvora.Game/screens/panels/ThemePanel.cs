using System.Numerics;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Builds the theme panel under a canvas: title, close, the balance, one row per theme (a small
/// board in that theme's own pictures, its name, and its state or price) and where coins come from.
/// </summary>
public static class ThemePanel
{
    public const float RowStep = 178, RowWidth = 580, RowHeight = 160;
    const float BalanceY = PanelChrome.ContentTop - 50;
    /// <summary>The room the rows share: under the balance, above the line on where coins come from.</summary>
    public const float RowsTop = BalanceY - 50, RowsBottom = PanelChrome.ContentBottom + 90;

    /// <summary>
    /// Where row <paramref name="index"/> of <paramref name="count"/> sits: rows keep their full
    /// size while they fit the room and all shrink alike past that, so any number of themes shows
    /// whole, every button in reach of the pointer and the focus ring.
    /// </summary>
    public static (float y, float scale) RowPlace(int index, int count)
    {
        float scale = Math.Min(1, (RowsTop - RowsBottom) / (count * RowStep));
        float step = RowStep * scale;
        return (RowsTop - step / 2 - index * step, scale);
    }

    /// <summary>The line on where coins come from, with the number a video pays now.</summary>
    public static string EarnText => "Watch a video from the gift button: " + UIManager.FormatScore(VantorConstant.CoinReward) + " coins each";

    /// <summary>The panel root, hidden, carrying its <see cref="ThemeManager"/>: a row for each of <paramref name="themes"/>, the catalogue's by default.</summary>
    public static ThemeManager Build(Transform root, IReadOnlyList<Theme>? themes = null)
    {
        themes ??= Themes.All;
        var panel = UiBuilder.Overlay("PanelThemes", root);
        var t = UiBuilder.Node("Content", panel.transform).transform;
        var manager = panel.AddComponent<ThemeManager>();

        PanelChrome.Build(t, "THEMES", manager.Close);
        Scenes.BuildCoinBalance(t, 0, BalanceY);

        int count = themes.Count;
        for (int i = 0; i < count; i++)
            manager.rows.Add(BuildRow(t, manager, themes[i], RowPlace(i, count)));

        var (lastY, lastScale) = RowPlace(count - 1, count);
        UiBuilder.Fit(UiBuilder.Text("Earn", t, EarnText, 0, lastY - RowStep * lastScale / 2 - 30, 21, UiBuilder.SoftInk), Scenes.CardTextRoom);
        Layout.Panel(t.gameObject, besideAds: false);
        panel.SetActive(false);
        return manager;
    }

    static ThemeManager.Row BuildRow(Transform parent, ThemeManager manager, Theme theme, (float y, float scale) place)
    {
        var node = UiBuilder.Node("Theme_" + theme.Id, parent, 0, place.y).transform;
        node.localScale = new Vector3(place.scale, place.scale, 1);
        var frame = UiBuilder.Image("Frame", node, "white", 0, 0, RowWidth, RowHeight, raycast: true);
        Preview(node, theme, -200, 0);

        var name = UiBuilder.Text("Name", node, theme.Name, -108, 36, 30, UiBuilder.Ink, TextAlign.Left);
        name.MaxWidth = 210;
        var blurb = UiBuilder.Text("Blurb", node, theme.Blurb, -108, 0, 20, UiBuilder.SoftInk, TextAlign.Left);
        blurb.MaxWidth = 210;
        var note = UiBuilder.Text("Note", node, "", -108, -36, 20, Rgba.Hex(0xC0392B), TextAlign.Left);
        note.MaxWidth = 210;

        var inUse = UiBuilder.Text("InUse", node, "IN USE", 190, 0, 28, Rgba.Hex(0x2E9E4F));
        var action = UiBuilder.Button("ThemeAction", node, "button_green", 190, 0, 170, 72, () => { });
        var row = new ThemeManager.Row
        {
            theme = theme,
            action = action,
            caption = UiBuilder.Text("Caption", action.transform, "", 0, 3, 30),
            coin = UiBuilder.Image("Coin", action.transform, "coin", -44, 2, 40, 40).gameObject,
            note = note,
            inUse = inUse,
            frame = frame,
        };
        action.onClick = () => manager.RowClick(row);
        return row;
    }

    /// <summary>A small board in the theme's own pictures, whatever theme is shown around it.</summary>
    static void Preview(Transform parent, Theme theme, float x, float y)
    {
        var p = UiBuilder.Node("Preview", parent, x, y).transform;
        Fixed(UiBuilder.Image("Background", p, theme.Sprite("bg"), 0, 0, 150, 136));
        const float side = 112;
        const float boardX = -14;
        Fixed(UiBuilder.Image("Board", p, theme.Sprite("board"), boardX, 0, side, side));
        // Slot centres of the board picture lie 40 + 48 i pixels in from its 512-pixel edge.
        float Slot(int i) => -side / 2 + (40 + 48 * i) * side / 512;
        float cell = 44 * side / 512;
        (int x, int y, int colour)[] laid =
        [
            (0, 0, 1), (1, 0, 1), (2, 0, 1), (0, 1, 1), (4, 0, 2), (5, 0, 2), (4, 1, 2), (5, 1, 2),
            (7, 0, 3), (7, 1, 3), (7, 2, 3), (8, 0, 9), (9, 0, 9), (9, 1, 9), (1, 4, 5), (2, 4, 5),
            (3, 4, 5), (4, 4, 5), (6, 5, 6), (6, 6, 6), (7, 5, 6), (2, 7, 7), (3, 7, 7), (3, 8, 4), (8, 8, 8),
        ];
        foreach (var (cx, cy, colour) in laid)
            Fixed(UiBuilder.Image("Cell", p, theme.Sprite(Config.BrickSprite(colour)), boardX + Slot(cx), Slot(cy), cell, cell));
        // Larger blocks beside the board, big enough to show each look's finish and marks.
        for (int k = 0; k < 3; k++)
            Fixed(UiBuilder.Image("Block", p, theme.Sprite(Config.BrickSprite(k + 1)), 56, 38 - 38 * k, 32, 32));
    }

    static void Fixed(SpriteRenderer s) => s.skinned = false;
}
