using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Builds the theme panel under a canvas: title, close, the balance, one row per theme (a small
/// board in that theme's own pictures, its name, and its state or price) and where coins come from.
/// </summary>
public static class ThemePanel
{
    public const float RowTop = 214, RowStep = 178, RowWidth = 580, RowHeight = 160;
    const float CloseX = 262, CloseY = 478;

    /// <summary>The panel root, hidden, carrying its <see cref="ThemeManager"/>.</summary>
    public static ThemeManager Build(Transform root)
    {
        var panel = UiBuilder.Overlay("PanelThemes", root);
        var t = UiBuilder.Node("Content", panel.transform).transform;
        var manager = panel.AddComponent<ThemeManager>();

        UiBuilder.Image("Card", t, "white", 0, -20, 640, 1100, Rgba.Hex(0xF4F6FF), raycast: true);
        UiBuilder.Image("Header", t, "white", 0, 470, 640, 140, Rgba.Hex(0x3B4290));
        UiBuilder.Text("Title", t, "THEMES", -20, 470, 50);
        UiBuilder.Button("CloseButton", t, "icon_close", CloseX, CloseY, 88, 88, manager.Close).focusFirst = true;
        Scenes.BuildCoinBalance(t, 0, 350);

        for (int i = 0; i < Themes.All.Count; i++)
            manager.rows.Add(BuildRow(t, manager, Themes.All[i], RowTop - i * RowStep));

        UiBuilder.Text("Earn", t, "Watch a video from the gift button: 20 coins each", 0, RowTop - Themes.All.Count * RowStep + 50, 21, UiBuilder.SoftInk);
        Layout.Panel(t.gameObject, besideAds: false);
        panel.SetActive(false);
        return manager;
    }

    static ThemeManager.Row BuildRow(Transform parent, ThemeManager manager, Theme theme, float y)
    {
        var node = UiBuilder.Node("Theme_" + theme.Id, parent, 0, y).transform;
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
