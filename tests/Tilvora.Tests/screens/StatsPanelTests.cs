/*
 * Plays games into StatsBook, opens the home screen's statistics panel and checks what it draws
 * and how it responds. OpenPanel starts the scene, runs the given play and only then presses the
 * button, so the panel is filled from finished games. The tests then read the panel's figures,
 * bars and heat cells directly, or drive it with keys, the pad and dialog answers. Games must be
 * recorded before the panel opens, because the tests expect it to show them straight away.
 */
using System.Globalization;
using Tilvora.Platform;
using Tilvora.Statistics;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The statistics panel of the home screen: what it shows, how it is reached and closed, and its reset.</summary>
public sealed class StatsPanelTests
{
    /// <summary>Finishes one game per score, each with one 2 x 2 square laid at the board's corner that cleared a line.</summary>
    internal static void Finish(IEnumerable<int> scores)
    {
        // The move is noted before the game is ended, so that it belongs to that game. Each score
        // therefore adds one game, one piece and one line.
        foreach (int s in scores)
        {
            StatsBook.NoteMove(Config.GetArrayBlockFromType(Config.TYPE_BLOCK_O_VUONG_2X2)!, 0, 0, 1);
            StatsBook.RecordGameEnd(s);
        }
    }

    static HomeSceneDriver OpenPanel(Action? played = null)
    {
        var d = HomeSceneDriver.Start();
        d.Wait(1);
        played?.Invoke();
        d.Press("StatsButton");
        // Waits slightly longer than the opening animation, so positions are read at full size.
        d.Wait(StatsManager.GrowTime + 0.1f);
        Assert.True(d.Home.stats!.IsOpen, "the panel did not open");
        return d;
    }

    /// <summary>
    /// Pairs each value with the text of the Label beside it under the same parent. Two figures
    /// with the same label would make ToDictionary throw.
    /// </summary>
    static Dictionary<string, string> Figures(StatsManager panel) =>
        panel.figures.ToDictionary(f => f.Text.transform.parent!.Find("Label")!.gameObject.GetComponent<TextRenderer>()!.text, f => f.Text.text);

    [Fact]
    public void TheFiguresShowAsLargeNumbersInTheLocalesGrouping()
    {
        // The culture is put back in the finally block, so a failed check cannot leave German
        // grouping behind for other code.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var d = OpenPanel(() => Finish([int.MaxValue, 1000, 2000]));
            var figures = Figures(d.Home.stats!);
            Assert.Equal("3", figures["GAMES"]);
            Assert.Equal("2.147.483.647", figures["BEST SCORE"]);
            // The scores add up to 2,147,486,647, more than an int holds, and a third of that is
            // 715,828,882.33, shown without its fraction. With only three games the average of the
            // last ten is the same.
            Assert.Equal("715.828.882", figures["AVERAGE"]);
            Assert.Equal("715.828.882", figures["LAST 10 AVERAGE"]);
            Assert.Equal("3", figures["LINES"]);
            Assert.Equal("3", figures["PIECES"]);
            Assert.Equal("1", figures["MOST LINES AT ONCE"]);
            Assert.Equal("2.147.483.647", d.Home.stats!.scaleText!.text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void AFirstTimePlayerSeesWhatWillComeInPlaceOfEmptyCharts()
    {
        var d = OpenPanel();
        var panel = d.Home.stats!;
        Assert.True(panel.emptyState!.activeInHierarchy);
        Assert.All(panel.charts, c => Assert.False(c.activeSelf, c.name + " shows"));
        Assert.False(panel.reset!.interactable, "there is nothing to reset");
        // With no games there is nothing to divide by, so the average is a dash, while a count can
        // honestly be 0.
        Assert.Equal("–", Figures(panel)["AVERAGE"]);
        Assert.Equal("0", Figures(panel)["GAMES"]);
    }

    /// <summary>
    /// The cases strain the scaling: a single bar, a highest score of 0, one score that dwarfs the
    /// rest, and a tie across more games than one.
    /// </summary>
    public static TheoryData<string, int[]> Charts => new()
    {
        { "one game", [40] },
        { "one game of no points", [0] },
        { "a record at the largest int among small scores", [.. Enumerable.Repeat(10, 20), int.MaxValue, .. Enumerable.Repeat(20, 20)] },
        { "100 games, every score the same", [.. Enumerable.Repeat(5000, 100)] },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void EveryBarStandsInsideItsChartWithTheBestStarredAndTheAverageLineAcross(string name, int[] scores)
    {
        var d = OpenPanel(() => Finish(scores));
        var panel = d.Home.stats!;
        // The chart holds at most the latest ChartScores games, so older scores are left out of
        // the expected bars too.
        var shown = scores.Skip(Math.Max(0, scores.Length - StatsBook.ChartScores)).ToArray();
        var chart = panel.chartBack!.WorldRect;
        var bars = panel.bars.Where(b => b.gameObject.activeInHierarchy).ToList();
        Assert.True(shown.Length == bars.Count, $"{name}: {bars.Count} bars for {shown.Length} games");
        // Faults are collected and reported together, so one run shows everything wrong with a
        // case.
        var faults = new List<string>();
        foreach (var g in bars.Cast<Graphic>().Append(panel.bestStar!).Append(panel.averageLine!))
            if (!Inside(g.WorldRect, chart)) faults.Add($"{g.name} {g.WorldRect} leaves the chart {chart}");
        // Left to right in the order played, each as tall as its share of the highest.
        for (int i = 1; i < bars.Count; i++)
            if (bars[i].transform.position.X <= bars[i - 1].transform.position.X) faults.Add($"bar {i} is not right of bar {i - 1}");
        // IndexOf returns the first highest score, so in a tie only the leftmost of the tied bars
        // may be marked and starred.
        int best = Array.IndexOf(shown, shown.Max());
        if (bars[best].color != StatsPanel.BestColour) faults.Add($"bar {best}, the best, is not marked");
        if (Math.Abs(panel.bestStar!.transform.position.X - bars[best].transform.position.X) > 0.001f) faults.Add("the star is not over the best bar");
        if (bars.Where((b, i) => i != best).Any(b => b.color == StatsPanel.BestColour)) faults.Add("another bar is marked best");
        // Heights are measured from the lowest bar's bottom, and the best bar's height sets the
        // scale for the others and for the average line.
        float floor = bars.Min(b => b.WorldRect.Bottom);
        float top = bars[best].WorldRect.Top - floor;
        for (int i = 0; i < bars.Count; i++)
        {
            // A bar is never lower than 2 pixels, so a score of 10 beside the largest int still
            // shows. When the highest score is 0 the float division gives NaN without throwing,
            // and the check below is skipped.
            float expect = Math.Max(2 / UiBuilderScale, top * shown[i] / (float)shown.Max());
            if (shown.Max() > 0 && Math.Abs(bars[i].WorldRect.Top - floor - expect) > 0.01f) faults.Add($"bar {i} is {bars[i].WorldRect.Top - floor} high, not {expect}");
        }
        float average = (float)shown.Average(s => (double)s);
        // The line's middle is compared, so its thickness does not matter. For a single game of 40
        // the average is 40 and the line lies level with the bar's top.
        float line = (panel.averageLine!.WorldRect.Top + panel.averageLine.WorldRect.Bottom) / 2 - floor;
        if (shown.Max() > 0 && Math.Abs(line - top * average / shown.Max()) > 0.01f) faults.Add($"the average line stands at {line}, not {top * average / shown.Max()}");
        Assert.True(faults.Count == 0, name + ":\n" + string.Join("\n", faults));
    }

    static float UiBuilderScale => Tilvora.Screens.Builders.UiBuilder.PixelsPerUnit;

    /// <summary>
    /// Allows 0.001 of rounding on each side, so a bar that exactly touches the chart's edge counts
    /// as inside.
    /// </summary>
    static bool Inside((float Left, float Bottom, float Right, float Top) a, (float Left, float Bottom, float Right, float Top) b) =>
        a.Left >= b.Left - 0.001f && a.Right <= b.Right + 0.001f && a.Bottom >= b.Bottom - 0.001f && a.Top <= b.Top + 0.001f;

    [Fact]
    public void TheHeatMapShowsWhereThePiecesWentAndOnlyThere()
    {
        var d = OpenPanel(() =>
        {
            var one = Config.GetArrayBlockFromType(Config.TYPE_BLOCK_O_VUONG_1X1)!;
            for (int i = 0; i < 4; i++) StatsBook.NoteMove(one, 9, 0, 0);   // the bottom-right cell, four times
            StatsBook.NoteMove(one, 0, 9, 0);                               // the top-left cell, once
            StatsBook.RecordGameEnd(50);
        });
        var heat = d.Home.stats!.heat;
        var hot = heat.Select((c, k) => (c, k)).Where(h => h.c.gameObject.activeInHierarchy).ToList();
        // A cell's index is ten times the first number of the move plus the second: (9, 0) gives
        // 90 and (0, 9) gives 9. Cells without a piece must be inactive, not just faint.
        Assert.Equal([9, 90], hot.Select(h => h.k));
        var (bottomRight, topLeft) = (heat[90], heat[9]);
        Assert.True(bottomRight.transform.position.X > topLeft.transform.position.X && bottomRight.transform.position.Y < topLeft.transform.position.Y,
            "the map is not drawn as the board lies");
        // Strength is relative to the most used cell, which is fully opaque. One visit against
        // four must look clearly weaker yet remain visible.
        Assert.Equal(1f, bottomRight.color.a, 3);
        Assert.True(topLeft.color.a is > 0.1f and < 0.5f, "a rarely filled cell is " + topLeft.color.a);
    }

    [Fact]
    public void ResetAsksFirstAndClearsOnlyTheStatistics()
    {
        var d = OpenPanel(() =>
        {
            Finish([300, 800]);
            DataManager.SetBest(800);
            DataManager.SetCoin(420);
            DataManager.SetOwnedThemes("sunset");
            DataManager.SaveGame("3,-1");
        });
        // A copy of every setting outside the statistics, taken before the reset, to show
        // afterwards that best score, coins, themes and saved game are untouched.
        var others = d.World.Prefs.Values.Where(kv => !kv.Key.StartsWith("stats_", StringComparison.Ordinal)).ToDictionary();
        d.Press("ResetButton");
        Assert.Equal([$"Show({StatsManager.ResetTitle},{StatsManager.ResetQuestion},OKCancel)"], d.Dialog.Calls);
        // Refusing comes first: both games must still be there before the second press accepts.
        DialogReports.Post(false);
        d.Step();
        Assert.Equal(2, StatsBook.Read().Games);
        Assert.False(d.Home.stats!.emptyState!.activeSelf);

        d.Press("ResetButton");
        DialogReports.Post(true);
        d.Step();
        Assert.True(StatsBook.Read().IsEmpty);
        // The panel has stayed open, so it must redraw itself after the reset.
        Assert.True(d.Home.stats!.emptyState!.activeInHierarchy, "the panel still shows the cleared statistics");
        Assert.Equal(others, d.World.Prefs.Values.Where(kv => !kv.Key.StartsWith("stats_", StringComparison.Ordinal)).ToDictionary());
    }

    public static TheoryData<string> Closers => new() { "Escape", "PadB", "CloseButton by keys" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void KeysAndThePadReachThePanelAndCloseIt(string how)
    {
        var d = HomeSceneDriver.Start();
        d.Wait(1.5f);
        // A finished game is needed because the reset button is not interactable without one, and
        // the walk below expects to reach it.
        Finish([100]);
        // The ring walks to the chart button and Enter opens the panel, its close button in the ring.
        d.Key(Key.Down);
        // Stops after 12 steps if the button is never reached, so the check below fails instead of
        // the loop running on.
        for (int i = 0; i < 12 && Ui.Focused?.gameObject.name != "StatsButton"; i++) d.Key(Key.Tab);
        Assert.Equal("StatsButton", Ui.Focused?.gameObject.name);
        d.Key(Key.Enter);
        d.Wait(StatsManager.GrowTime + 0.1f);
        Assert.True(d.Home.stats!.IsOpen);
        Assert.Equal("CloseButton", Ui.Focused?.gameObject.name);
        d.Key(Key.Tab);
        Assert.Equal("ResetButton", Ui.Focused?.gameObject.name);

        switch (how)
        {
            case "Escape": d.Key(Key.Escape); break;
            case "PadB":
                // Press and release each get their own step, so the game sees the button go down
                // and come up.
                Input.SetPadButton(PadButton.B, true);
                d.Step();
                Input.SetPadButton(PadButton.B, false);
                d.Step();
                break;
            default:
                // Shift with Tab walks back from the reset button to the close button. Shift is
                // let go before Enter, so that Enter arrives as a plain key.
                Input.SetKey(Key.LeftShift, true);
                d.Key(Key.Tab);
                Input.SetKey(Key.LeftShift, false);
                d.Key(Key.Enter);
                break;
        }
        // One more step gives a key that was passed on to the home screen time to open its quit
        // question, which the last check would catch.
        d.Step();
        Assert.False(d.Home.stats!.IsOpen, how + " did not close the panel");
        Assert.Empty(d.Dialog.Calls);   // and did not go on to ask whether to quit
    }
}
