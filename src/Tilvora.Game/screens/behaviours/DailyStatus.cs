using System.Globalization;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// Under the DAILY button: whether today's game is played (and its score), under way or still
/// to play, the streak of days in a row, and the time until the next day's game. Redrawn when
/// the shown second changes, not every frame.
/// </summary>
public sealed class DailyStatus : Component
{
    public TextRenderer? state;
    long shownSecond = -1;

    protected override void Update() => Refresh(Platform.UtcNow());

    public void Refresh(DateTime utcNow)
    {
        long second = utcNow.Ticks / TimeSpan.TicksPerSecond;
        if (second == shownSecond) return;
        shownSecond = second;
        var today = DailySeed.Today(utcNow);
        if (state == null) return;
        var wait = DailyChallenge.UntilNext(utcNow);
        state.text = string.Format(CultureInfo.InvariantCulture, "{0} · STREAK {1} · NEXT IN {2:00}:{3:00}:{4:00}",
            StateText(today), DailyChallenge.Streak(today), (int)wait.TotalHours, wait.Minutes, wait.Seconds);
    }

    public static string StateText(DateOnly today)
    {
        if (DailyChallenge.PlayedOn(today)) return "TODAY: PLAYED " + UIManager.FormatScore(DataManager.GetDailyResult());
        bool underWay = DataManager.GetDailyDay() == DailySeed.Key(today) && DataManager.GetDailyRecord().Length > 0;
        return underWay ? "TODAY: UNDER WAY" : "TODAY: NOT PLAYED";
    }
}
