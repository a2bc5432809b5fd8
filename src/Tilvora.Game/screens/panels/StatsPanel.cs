using Tilvora.Platform;
using Tilvora.Statistics;
using VantorGame;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Builds the statistics panel under a canvas: the figures as large numbers over their labels,
/// a bar chart of the last scores, a heat map of the board, and the reset button. Its rows are
/// laid by a <see cref="Stack"/>, so the card follows the screen's arrangement like every card;
/// the chart and the map are optional rows that give way to a first-time player's message.
/// </summary>
public static class StatsPanel
{
    public const float ChartWidth = 520, ChartHeight = 196;
    // The bars stand on the chart's floor, with room above the tallest for the best's star.
    // The bars keep the floor line's margin at both ends, so the best's star never hangs over the edge.
    public const float BarFloor = 14, BarRoom = 126, BarMargin = 8, BarStep = (ChartWidth - 2 * BarMargin) / StatsBook.ChartScores, BarWidth = BarStep - 5;
    public const float HeatCell = 21, HeatStep = 22;
    const float Column = 180, FigureWidth = 168;

    public static readonly Rgba BarColour = Rgba.Hex(0x4A86F7);
    public static readonly Rgba BestColour = Rgba.Hex(0xFFC21F);
    public static readonly Rgba AverageColour = Rgba.Hex(0xFF6A3D);
    static readonly Rgba ChartBack = Rgba.Hex(0x2B2F5C);

    /// <summary>The panel root, hidden, carrying its <see cref="StatsManager"/>.</summary>
    public static StatsManager Build(Transform root)
    {
        var panel = UiBuilder.Overlay("PanelStats", root);
        // The card and everything on it under one node, so the arrangement can move and scale it whole.
        var t = UiBuilder.Node("Content", panel.transform).transform;
        var manager = panel.AddComponent<StatsManager>();
        var rows = new Stack(UiBuilder.Image("Card", t, "panel", 0, 0, 600, 0, raycast: true), spacing: 10, padTop: 34, padBottom: 34);
        manager.rows = rows;

        var title = UiBuilder.Text("Title", t, "STATISTICS", -30, 0, 46, UiBuilder.Ink);
        var close = UiBuilder.Button("CloseButton", t, "icon_close", 236, 0, 76, 76, manager.Close);
        close.focusFirst = true;
        rows.Row(76, title.gameObject, close.gameObject);

        bool daily = StatsBook.DailyStreak() != null;
        rows.Row(74, Figure(t, manager, "GAMES", -Column, f => f.Games), Figure(t, manager, "BEST SCORE", 0, f => f.Best, gold: true),
            Figure(t, manager, "AVERAGE", Column, f => f.AverageAll));
        var recent = Figure(t, manager, "LAST 10 AVERAGE", -Column, f => f.AverageLast10);
        manager.improving = manager.figures[^1].Text;
        rows.Row(74, recent, Figure(t, manager, "LINES", 0, f => f.Lines), Figure(t, manager, "PIECES", Column, f => f.Pieces));
        if (daily)
            rows.Row(74, Figure(t, manager, "MOST LINES AT ONCE", -Column, f => f.MostLines),
                Figure(t, manager, "DAILY STREAK", 0, _ => StatsBook.DailyStreak()?.Streak),
                Figure(t, manager, "BEST STREAK", Column, _ => StatsBook.DailyStreak()?.Best));
        else
            rows.Row(74, Figure(t, manager, "MOST LINES AT ONCE", 0, f => f.MostLines));

        // A first-time player sees what will come here in place of the empty charts.
        manager.emptyState = UiBuilder.Text("Empty", t, "Finish a game and your scores,\nlines and favourite cells show here.", 0, 0, 24, UiBuilder.SoftInk).gameObject;
        rows.Gap(24).OptionalRow(90, manager.emptyState);

        var chartLabel = UiBuilder.Node("ChartLabel", t);
        UiBuilder.Text("Text", chartLabel.transform, "LAST " + StatsBook.ChartScores + " SCORES", -ChartWidth / 2, 0, 20, UiBuilder.SoftInk, TextAlign.Left);
        UiBuilder.Image("BestKey", chartLabel.transform, "white", 70, 0, 12, 18, BestColour);
        UiBuilder.Text("BestText", chartLabel.transform, "best", 84, 0, 18, UiBuilder.SoftInk, TextAlign.Left);
        UiBuilder.Image("AverageKey", chartLabel.transform, "white", 160, 0, 26, 4, AverageColour);
        UiBuilder.Text("AverageText", chartLabel.transform, "average", 180, 0, 18, UiBuilder.SoftInk, TextAlign.Left);
        rows.Gap(14).OptionalRow(24, chartLabel);
        var chart = BuildChart(t, manager);
        rows.Gap(6).OptionalRow(ChartHeight, chart);
        // When the first and the last bar were played, in the player's own date format.
        var dates = UiBuilder.Node("ChartDates", t);
        manager.firstDate = UiBuilder.Fit(UiBuilder.Text("First", dates.transform, "", -ChartWidth / 2, 0, 16, UiBuilder.SoftInk, TextAlign.Left), 200);
        manager.lastDate = UiBuilder.Fit(UiBuilder.Text("Last", dates.transform, "", ChartWidth / 2, 0, 16, UiBuilder.SoftInk, TextAlign.Right), 200);
        rows.Gap(4).OptionalRow(16, dates);

        var heatLabel = UiBuilder.Text("HeatLabel", t, "WHERE YOU LAY PIECES", -ChartWidth / 2, 0, 20, UiBuilder.SoftInk, TextAlign.Left);
        rows.Gap(14).OptionalRow(24, heatLabel.gameObject);
        var heat = BuildHeat(t, manager);
        rows.Gap(6).OptionalRow(HeatStep * StatsBook.Side, heat);
        manager.charts = [chartLabel, chart, dates, heatLabel.gameObject, heat];

        manager.reset = UiBuilder.Button("ResetButton", t, "button_orange", 0, 0, 340, 80, manager.ResetClick, "RESET STATISTICS", 26);
        rows.Gap(18).Row(80, manager.reset.gameObject);
        rows.PlaceCentre(0);
        Layout.Panel(t.gameObject, besideAds: false);
        panel.SetActive(false);
        return manager;
    }

    /// <summary>One figure: a large number (only shrunk to fit, never cut) over its label.</summary>
    static GameObject Figure(Transform parent, StatsManager manager, string label, float x, Func<StatsFigures, long?> value, bool gold = false)
    {
        var node = UiBuilder.Node("Figure", parent, x, 0);
        var number = UiBuilder.Fit(UiBuilder.Text("Value", node.transform, "0", 0, 12, 44, gold ? Rgba.Hex(0xE0A21B) : UiBuilder.Ink), FigureWidth, number: true);
        UiBuilder.Fit(UiBuilder.Text("Label", node.transform, label, 0, -25, 17, UiBuilder.SoftInk), FigureWidth);
        manager.figures.Add((number, value));
        return node;
    }

    static GameObject BuildChart(Transform parent, StatsManager manager)
    {
        var chart = UiBuilder.Node("Chart", parent);
        var c = chart.transform;
        manager.chartBack = UiBuilder.Image("Back", c, "white", 0, 0, ChartWidth, ChartHeight, ChartBack);
        UiBuilder.Image("Floor", c, "white", 0, -ChartHeight / 2 + BarFloor - 1, ChartWidth - 2 * BarMargin, 2, new Rgba(1, 1, 1, 0.35f));
        for (int i = 0; i < StatsBook.ChartScores; i++)
        {
            var bar = UiBuilder.Image("Bar", c, "white", 0, 0, BarWidth, 0, BarColour);
            bar.gameObject.SetActive(false);
            manager.bars.Add(bar);
        }
        manager.averageLine = UiBuilder.Image("Average", c, "white", 0, 0, ChartWidth - 2 * BarMargin, 4, AverageColour);
        manager.bestStar = UiBuilder.Image("BestStar", c, "star", 0, 0, 24, 24);
        manager.scaleText = UiBuilder.Fit(UiBuilder.Text("Scale", c, "", -ChartWidth / 2 + 10, ChartHeight / 2 - 16, 18, new Rgba(1, 1, 1, 0.75f), TextAlign.Left), 200, number: true);
        return chart;
    }

    static GameObject BuildHeat(Transform parent, StatsManager manager)
    {
        var heat = UiBuilder.Node("Heat", parent);
        var h = heat.transform;
        float side = HeatStep * StatsBook.Side;
        const float boardX = -110;
        UiBuilder.Image("Board", h, "white", boardX, 0, side + 8, side + 8, ChartBack);
        for (int x = 0; x < StatsBook.Side; x++)
            for (int y = 0; y < StatsBook.Side; y++)
            {
                float cx = boardX - side / 2 + HeatStep * (x + 0.5f), cy = -side / 2 + HeatStep * (y + 0.5f);
                UiBuilder.Image("Cell", h, "Empty", cx, cy, HeatCell, HeatCell);
                var hot = UiBuilder.Image("Hot", h, Config.BrickSprite(1), cx, cy, HeatCell, HeatCell);
                hot.gameObject.SetActive(false);
                manager.heat.Add(hot);
            }
        // The key: how a rarely and an often filled cell look.
        const float keyX = 180;
        UiBuilder.Text("Often", h, "often", keyX, 84, 18, UiBuilder.SoftInk);
        for (int k = 0; k < 5; k++)
            UiBuilder.Image("Key", h, Config.BrickSprite(1), keyX, 56 - k * 22, HeatCell, HeatCell, StatsManager.Heat(5 - k, 5));
        UiBuilder.Text("Rarely", h, "rarely", keyX, -58, 18, UiBuilder.SoftInk);
        manager.heatCaption = UiBuilder.Fit(UiBuilder.Text("Most", h, "", keyX, -90, 16, UiBuilder.SoftInk), 200);
        return heat;
    }
}
