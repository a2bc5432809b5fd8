using System.Numerics;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Builds the leaderboard panel under a canvas: title, close, two tabs, the own row or the login
/// button, and a clipped, scrollable list of ranking rows with a loading indicator.
/// Reference pixels, y up; every button stays above the banner strip at the bottom.
/// </summary>
public static class LeaderPanel
{
    public const float RowWidth = 560, RowHeight = 78, RowGap = 8;
    public const float TabY = 388, OwnRowY = 296;
    public const float ListTop = 240, ListBottom = -520;
    /// <summary>The offline line, in the card's strip under the list.</summary>
    public const float OfflineY = -545;
    public static float ListCentreY => (ListTop + ListBottom) / 2;

    static readonly Rgba RowColour = new(1, 1, 1, 0.9f);
    static readonly Rgba OwnRowColour = Rgba.Hex(0xFFE9A8);

    /// <summary>The panel root, hidden, carrying its <see cref="LeaderManager"/>.</summary>
    public static GameObject Build(Transform root)
    {
        var panel = UiBuilder.Overlay("PanelLeader", root);
        var t = UiBuilder.Node("Content", panel.transform).transform;
        var lm = panel.AddComponent<LeaderManager>();

        PanelChrome.Build(t, "LEADERBOARD", lm.CloseLeaderBoard);

        lm.tabAll = UiBuilder.Button("AllButton", t, "button_blue", -140, TabY, 250, 72, lm.OnButtonAll, "ALL", 30).image;
        lm.tabLocal = UiBuilder.Button("LocalButton", t, "button_grey", 140, TabY, 250, 72, lm.OnButtonLocal, "LOCAL", 30).image;

        var me = Row("OwnRow", t, OwnRowColour);
        me.transform.localPosition = new Vector3(0, OwnRowY, 0);
        lm.leaderMe = me.GetComponent<LeaderItem>();
        lm.buttonLogin = UiBuilder.Button("LoginButton", t, "button_green", 0, OwnRowY, 420, 84, lm.LoginFacebookClick, "LOG IN", 34).gameObject;

        var (viewport, rows, list, loading) = RankingList(t);
        lm.parentLeader = rows;
        lm.list = list;
        lm.rowTemplate = new Template("LeaderRow", parent => Row("LeaderRow", parent, RowColour));
        lm.panelLoading = loading;
        lm.textEmpty = UiBuilder.Fit(UiBuilder.Text("Empty", viewport, LeaderManager.NoRankingsText, 0, 0, 28, UiBuilder.SoftInk), RowWidth).gameObject;
        lm.textEmpty.SetActive(false);
        lm.textOffline = UiBuilder.Text("Offline", t, LeaderManager.OfflineText, 0, OfflineY, 24, UiBuilder.SoftInk);
        lm.textOffline.gameObject.SetActive(false);

        Layout.Panel(t.gameObject, besideAds: false);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The scrolling list of rankings under the own row (the leaderboard's and the daily board's):
    /// the clipped viewport, its rows' node as the list's content, the thumb, and a hidden spinner.
    /// </summary>
    public static (Transform Viewport, Transform Rows, ScrollList List, GameObject Loading) RankingList(Transform t)
    {
        var viewport = UiBuilder.Image("List", t, "white", 0, ListCentreY, RowWidth + 40, ListTop - ListBottom, new Rgba(0.23f, 0.26f, 0.56f, 0.08f), raycast: true);
        var list = viewport.gameObject.AddComponent<ScrollList>();
        var rows = UiBuilder.Node("Rows", viewport.transform);
        list.content = rows.transform;
        list.rowHeight = RowHeight;
        list.spacing = RowGap;
        list.trackHeight = ListTop - ListBottom - 16;
        list.thumb = UiBuilder.Image("Thumb", viewport.transform, "white", RowWidth / 2 + 12, 0, 8, 100, new Rgba(0.23f, 0.26f, 0.56f, 0.55f));

        var loading = UiBuilder.Node("Loading", viewport.transform);
        UiBuilder.Image("Spinner", loading.transform, "spinner", 0, 0, 96, 96).gameObject.AddComponent<Rotate>().speed = 6;
        loading.SetActive(false);
        return (viewport.transform, rows.transform, list, loading);
    }

    /// <summary>One row: position, picture, name, flag, score.</summary>
    public static GameObject Row(string name, Transform? parent, Rgba background)
    {
        var row = new GameObject(name, parent);
        var t = row.transform;
        UiBuilder.Image("Background", t, "white", 0, 0, RowWidth, RowHeight, background);
        var item = row.AddComponent<LeaderItem>();
        // Under the place: the top three wear a medal.
        item.medal = UiBuilder.Image("Medal", t, "medal", -248, 0, 52, 52);
        item.medal.gameObject.SetActive(false);
        item.textPosition = UiBuilder.Text("Position", t, "", -248, 0, 28, UiBuilder.Ink);
        UiBuilder.Image("PicturePlaceholder", t, "avatar", -190, 0, 60, 60);
        // No sprite: draws only once a picture arrives, over the placeholder.
        item.profile_pic = UiBuilder.Image("Picture", t, "white", -190, 0, 60, 60);
        item.profile_pic.sprite = null;
        item.textName = UiBuilder.Text("Name", t, "", -148, 0, 28, UiBuilder.Ink, TextAlign.Left);
        item.textName.Translated = false;
        item.textName.Bold = false;
        item.textName.MaxWidth = 250;
        item.imageCountry = UiBuilder.Image("Flag", t, "white", 140, 0, 48, 33);
        // The flag shows only a picture: no atlas sprite behind a missing one.
        item.imageCountry.sprite = null;
        item.textScore = UiBuilder.Text("Score", t, "", 266, 0, 30, UiBuilder.Ink, TextAlign.Right);
        // Between the flag and the row's edge; a longer score is drawn smaller, never over the flag.
        item.textScore.MaxWidth = 266 - 164 - 6;
        item.textScore.ShrinkToFit = true;
        return row;
    }
}
