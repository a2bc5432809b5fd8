using System.Numerics;
using Tilvora.Platform;
using Tilvora.Screens.Builders;
using Tilvora.Statistics;
using VantorGame;

/// <summary>
/// The statistics panel of the home screen: reads the statistics each time it opens and draws
/// the figures, the chart and the heat map from them; the reset asks first and clears only them.
/// </summary>
public sealed class StatsManager : HomePanel
{
    public const string ResetTitle = "Reset statistics";
    public const string ResetQuestion = "Clear all your statistics? Your best score, coins and themes stay.";

    public Stack? rows;
    public readonly List<(TextRenderer Text, Func<StatsFigures, long?> Value)> figures = new();
    public GameObject? emptyState;
    public GameObject[] charts = [];
    public readonly List<SpriteRenderer> bars = new();
    public SpriteRenderer? chartBack, averageLine, bestStar;
    public TextRenderer? scaleText, heatCaption, firstDate, lastDate;
    public readonly List<SpriteRenderer> heat = new();
    public Button? reset;
    public TextRenderer? improving;
    static readonly Rgba Improving = Rgba.Hex(0x2E9E4F);

    /// <summary>What the panel drew last.</summary>
    public StatsFigures? Shown { get; private set; }

    protected override bool LaysBeforeShowing => true;

    public void ResetClick()
    {
        HomeManager.Click();
        PlatformDialog.Show(ResetTitle, ResetQuestion, PlatformDialog.Type.OKCancel, () =>
        {
            StatsBook.Reset();
            if (!IsDestroyed) Refresh();
        });
    }

    /// <summary>The tint of a heat cell filled <paramref name="count"/> times where the most is <paramref name="max"/>.</summary>
    public static Rgba Heat(int count, int max) =>
        Rgba.White.WithAlpha(max <= 0 || count <= 0 ? 0 : 0.18f + 0.82f * Math.Min(1f, (float)count / max));

    public override void Refresh()
    {
        var f = StatsBook.Read();
        Shown = f;
        foreach (var (text, value) in figures)
            text.text = value(f) is long v ? UIManager.FormatScore((int)Math.Min(int.MaxValue, v)) : "–";
        // Recent games above the lifetime average: the player is getting better, and sees it.
        if (improving != null) improving.color = f.AverageLast10 > f.AverageAll && f.Games > 10 ? Improving : UiBuilder.Ink;
        bool empty = f.IsEmpty;
        emptyState?.SetActive(empty);
        foreach (var c in charts) c.SetActive(!empty);
        if (reset != null)
        {
            reset.interactable = !empty;
            if (reset.image != null) reset.image.sprite = empty ? "button_grey" : "button_orange";
        }
        if (!empty)
        {
            DrawChart(f);
            DrawHeat(f);
        }
        rows?.Refit();
    }

    /// <summary>
    /// Bars grow from the floor to their score's share of the highest shown score; the best
    /// carries the star, and the average of the shown games is a line across.
    /// </summary>
    void DrawChart(StatsFigures f)
    {
        var shown = f.Chart;
        long top = shown.Count == 0 ? 0 : shown.Max(s => s.Score);
        float floor = -StatsPanel.ChartHeight / 2 + StatsPanel.BarFloor;
        float left = -StatsPanel.ChartWidth / 2 + StatsPanel.BarMargin + StatsPanel.BarStep / 2;
        int bestAt = -1;
        for (int i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            bar.gameObject.SetActive(i < shown.Count);
            if (i >= shown.Count) continue;
            int score = shown[i].Score;
            if (bestAt < 0 || score > shown[bestAt].Score) bestAt = i;
            float h = BarHeight(score, top);
            bar.Size = new Vector2(StatsPanel.BarWidth, h);
            bar.transform.localPosition = new Vector3(left + i * StatsPanel.BarStep, floor + h / 2, 0);
            bar.color = StatsPanel.BarColour;
        }
        if (bestStar != null)
        {
            var best = bars[bestAt];
            best.color = StatsPanel.BestColour;
            float barTop = best.transform.localPosition.Y + best.Size.Y / 2;
            bestStar.transform.localPosition = new Vector3(best.transform.localPosition.X, barTop + 14, 0);
        }
        if (averageLine != null)
        {
            long mean = (shown.Sum(s => (long)s.Score) + shown.Count / 2) / shown.Count;
            averageLine.transform.localPosition = new Vector3(0, floor + BarHeight(mean, top), 0);
        }
        if (scaleText != null) scaleText.text = UIManager.FormatScore((int)top);
        if (firstDate != null) firstDate.text = Day(shown[0].EndedUtc);
        if (lastDate != null) lastDate.text = shown.Count > 1 ? Day(shown[^1].EndedUtc) : "";
    }

    static string Day(DateTime utc) => utc.ToLocalTime().ToString("d", Texts.DateCulture);

    // A score of 0 still shows as a sliver, so a played game is never an empty slot.
    static float BarHeight(long score, long top) => top <= 0 ? 2 : Math.Max(2, StatsPanel.BarRoom * score / (float)top);

    void DrawHeat(StatsFigures f)
    {
        int max = f.HeatMax;
        for (int k = 0; k < heat.Count && k < f.Heat.Count; k++)
        {
            heat[k].gameObject.SetActive(f.Heat[k] > 0);
            heat[k].color = Heat(f.Heat[k], max);
        }
        if (heatCaption != null)
            heatCaption.text = max > 0 ? "busiest cell: " + UIManager.FormatScore(max) + "×" : "";
    }
}
