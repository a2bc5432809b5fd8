using System.Numerics;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Builds the daily panel under a canvas in the leaderboard panel's frame and rows: title, close,
/// yesterday's winner, the own row, and a clipped, scrollable list of today's proven entries.
/// </summary>
public static class DailyPanel
{
    static readonly Rgba RowColour = new(1, 1, 1, 0.9f);
    static readonly Rgba OwnRowColour = Rgba.Hex(0xFFE9A8);

    public static DailyManager Build(Transform root)
    {
        var panel = UiBuilder.Overlay("PanelDaily", root);
        var t = UiBuilder.Node("Content", panel.transform).transform;
        var dm = panel.AddComponent<DailyManager>();

        // The longer title a little smaller than the other panels', clear of the close button.
        PanelChrome.Build(t, "TODAY'S BOARD", dm.Close, titleSize: 46);

        dm.textWinner = UiBuilder.Fit(UiBuilder.Text("Winner", t, "", 0, LeaderPanel.TabY, 26, UiBuilder.Ink), 580);
        var me = LeaderPanel.Row("OwnRow", t, OwnRowColour);
        me.transform.localPosition = new Vector3(0, LeaderPanel.OwnRowY, 0);
        dm.ownRow = me.GetComponent<LeaderItem>();
        me.SetActive(false);

        var (viewport, rows, list, loading) = LeaderPanel.RankingList(t);
        dm.parentRows = rows;
        dm.list = list;
        dm.rowTemplate = new Template("DailyRow", parent => LeaderPanel.Row("DailyRow", parent, RowColour));
        dm.panelLoading = loading;
        dm.textEmpty = UiBuilder.Text("Empty", viewport, DailyManager.EmptyText, 0, 0, 28, UiBuilder.SoftInk);
        dm.textEmpty.gameObject.SetActive(false);

        Layout.Panel(t.gameObject, besideAds: false);
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        panel.SetActive(false);
        return dm;
    }
}
