using Xunit;

namespace Tilvora.WindowTests;

/// <summary>The statistics panel as the window draws it after real games.</summary>
[Collection(WindowCollection.Name)]
public sealed class StatsWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // The home screen's chart button, where the layout puts it.
    static readonly string OpenStats = $"wait 1\nclick {ScenePoints.At(GameProgram.HomeScene, "StatsButton")}\nwait 0.6\n";

    enum Ink { Other, Chart, Bar, Best }

    static Ink Classify((byte r, byte g, byte b, byte a) c) =>
        Math.Abs(c.r - 0x2B) < 10 && Math.Abs(c.g - 0x2F) < 10 && Math.Abs(c.b - 0x5C) < 10 ? Ink.Chart
        : c.b > 200 && c.r < 120 && c.g > 100 && c.g < 170 ? Ink.Bar
        : c.r > 220 && c.g > 160 && c.b < 80 ? Ink.Best
        : Ink.Other;

    /// <summary>
    /// The chart's top row and its floor, the bars' foot: the longest run of its background down a
    /// column clear of the bars and the heat map ends on the floor line.
    /// </summary>
    static (int Top, int Bottom) ChartRows(Png shot, int column)
    {
        (int top, int len) best = (0, 0);
        for (int y = 0, run = 0; y < shot.Height; y++)
        {
            run = Classify(shot[column, y]) == Ink.Chart ? run + 1 : 0;
            if (run > best.len) best = (y - run + 1, run);
        }
        if (best.len < 60) throw new InvalidOperationException($"no chart down column {column} (longest run {best.len} px)");
        return (best.top, best.top + best.len - 1);
    }

    /// <summary>The bars cut by a row just above the chart's floor, left to right: their middle column and their ink.</summary>
    static List<(int X, Ink Ink)> Bars(Png shot, int row)
    {
        var bars = new List<(int, Ink)>();
        int start = -1;
        Ink ink = Ink.Other;
        for (int x = 0; x <= shot.Width; x++)
        {
            var here = x < shot.Width ? Classify(shot[x, row]) : Ink.Other;
            bool bar = here is Ink.Bar or Ink.Best;
            if (bar && start < 0) { start = x; ink = here; }
            else if (start >= 0 && (!bar || here != ink))
            {
                bars.Add(((start + x - 1) / 2, ink));
                start = bar ? x : -1;
                ink = here;
            }
        }
        return bars;
    }

    /// <summary>A bar's height from its foot on <paramref name="floor"/>, found from <paramref name="row"/> up across the average line that may cross it.</summary>
    static int Height(Png shot, int x, int row, int floor, Ink ink)
    {
        int top = row;
        for (int y = row, gap = 0; y >= 0 && gap <= 4; y--)
        {
            if (Classify(shot[x, y]) == ink) { top = y; gap = 0; }
            else gap++;
        }
        return floor - top + 1;
    }

    /// <summary>
    /// Three games played by the window itself, then the panel from the home screen: three bars in
    /// the order played, as tall as their scores, the best one marked; Esc closes the panel.
    /// </summary>
    [WindowFact]
    public void ThreeGamesPlayedShowAsThreeBarsAsTallAsTheirScoresWithTheBestMarked()
    {
        var dir = GameProgram.NewTempDir("data");
        GameProgram.WriteSettings(dir, GameProgram.NoAds);
        var played = program.Start(["--data-dir", dir, "--seed", "5", "--autoplay", "3"], GameProgram.NewTempDir("work"), dir);
        Assert.True(played.ExitCode == 0, played.ToString());
        var prefs = played.Prefs();
        Assert.Equal(3, prefs["stats_games"].GetInt32());
        int[] scores = prefs["stats_scores"].GetString()!.Split(',').Select(e => int.Parse(e[..e.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(3, scores.Length);
        Assert.Equal(prefs["bestscore"].GetInt32(), scores.Max());
        Assert.Equal(scores.Sum().ToString(System.Globalization.CultureInfo.InvariantCulture), prefs["stats_score_total"].GetString());

        var run = program.Run(OpenStats + "capture stats.png\nkey Escape\nwait 0.4\ncapture closed.png\nquit\n", dataDir: dir, scene: GameProgram.HomeScene);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Warning", run.Log);
        Assert.DoesNotContain("Error", run.Log);
        var shot = Png.Read(run.Captures[0]);
        var (top, bottom) = ChartRows(shot, 400);
        int row = bottom - 4;
        var bars = Bars(shot, row);
        Assert.True(bars.Count == 3, $"{bars.Count} bars cut by row {row} of the chart ({top}..{bottom}): {string.Join(", ", bars)}");
        int best = Array.IndexOf(scores, scores.Max());
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == best ? Ink.Best : Ink.Bar), bars.Select(b => b.Ink));
        var heights = bars.Select(b => Height(shot, b.X, row, bottom, b.Ink)).ToArray();
        for (int i = 0; i < 3; i++)
        {
            double expected = heights[best] * (double)scores[i] / scores[best];
            Assert.True(Math.Abs(heights[i] - expected) <= 3, $"bar {i} is {heights[i]} px for {scores[i]}, the best's {heights[best]} px for {scores[best]}");
        }
        Assert.True(heights[best] > (bottom - top) / 2, $"the best bar is only {heights[best]} px of a {bottom - top} px chart");

        // Esc took the panel away and left the home screen, not a question whether to quit.
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("Dialog:", StringComparison.Ordinal));
        var closed = Png.Read(run.Captures[1]);
        int left = 0;
        for (int y = top; y <= bottom; y += 2) if (Classify(closed[400, y]) == Ink.Chart) left++;
        Assert.True(left < 10, $"the chart still shows after Esc ({left} rows)");
    }
}
