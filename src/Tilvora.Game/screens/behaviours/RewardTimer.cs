using Tilvora.Platform;
using VantorGame;

/// <summary>
/// Under the gift button: how long until the next rewarded video may be offered, as "mm:ss";
/// hidden while one may be offered now.
/// </summary>
public sealed class RewardTimer : Component
{
    public TextRenderer? text;
    int shownSeconds = -1;

    protected override void Update()
    {
        if (text == null) return;
        var run = VantorExecute.Instance;
        // A first video of a cycle is never held back by the clock.
        float left = VantorAdsManager.Instance.currentReward > 0 ? run.Time_Ads - run.TimeReward : 0;
        int seconds = (int)MathF.Ceiling(left);
        if (seconds <= 0)
        {
            if (text.gameObject.activeSelf) text.gameObject.SetActive(false);
            shownSeconds = -1;
            return;
        }
        if (!text.gameObject.activeSelf) text.gameObject.SetActive(true);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        text.text = StringUtils.ConvertSecondToTimer(seconds);
    }
}
