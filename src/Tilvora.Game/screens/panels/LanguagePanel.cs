using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Builds the language panel under a canvas: its title and close button over one button per
/// language, in two columns, each named in its own language so a player finds theirs without
/// reading the one shown.
/// </summary>
public static class LanguagePanel
{
    const float ColumnX = 138, ButtonWidth = 256, ButtonHeight = 66, RowStep = 78;

    /// <summary>The panel root, hidden, carrying its <see cref="LanguageManager"/>.</summary>
    public static LanguageManager Build(Transform root)
    {
        var panel = UiBuilder.Overlay("PanelLanguage", root);
        var t = UiBuilder.Node("Content", panel.transform).transform;
        var manager = panel.AddComponent<LanguageManager>();
        var rows = new Stack(UiBuilder.Image("Card", t, "panel", 0, 0, 600, 0, raycast: true), spacing: 12, padTop: 34, padBottom: 40);

        var title = UiBuilder.Fit(UiBuilder.Text("Title", t, "LANGUAGE", -30, 0, 46, UiBuilder.Ink), 400);
        var close = UiBuilder.Button("CloseButton", t, "icon_close", 236, 0, 76, 76, manager.Close);
        rows.Row(76, title.gameObject, close.gameObject);

        var all = Languages.All;
        for (int i = 0; i < all.Count; i += 2)
        {
            var pair = all.Skip(i).Take(2).Select((l, k) => Choice(t, manager, l, all.Count - i == 1 ? 0 : k == 0 ? -ColumnX : ColumnX)).ToArray();
            rows.Row(RowStep - 12, pair);
        }
        rows.PlaceCentre(0);
        Layout.Panel(t.gameObject, besideAds: false);
        panel.SetActive(false);
        return manager;
    }

    static GameObject Choice(Transform parent, LanguageManager manager, Language language, float x)
    {
        var b = UiBuilder.Button("Language_" + language.Code, parent, "button_blue", x, 0, ButtonWidth, ButtonHeight, () => manager.Pick(language), language.Name, 28);
        var caption = b.transform.Find("Caption")!.gameObject.GetComponent<TextRenderer>()!;
        // A language's own name is the same whatever language is shown.
        caption.Translated = false;
        UiBuilder.Fit(caption, ButtonWidth - 24);
        manager.choices.Add((language, b));
        return b.gameObject;
    }
}
