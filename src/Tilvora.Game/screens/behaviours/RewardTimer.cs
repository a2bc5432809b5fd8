using System.Numerics;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// On a watch-video button: how long until the next rewarded video may be offered, as "mm:ss",
/// hidden while one may be offered now. It also asks for the video, so that every press either
/// shows one or tells the player why not: during the wait the countdown jumps, otherwise the
/// notice that no video is there says so.
/// </summary>
public sealed class RewardTimer : Component
{
    public TextRenderer? text;
    /// <summary>What shows and hides with the countdown (the text itself when none is given).</summary>
    public GameObject? badge;
    int shownSeconds = -1;
    Tween? nudge;

    protected override void Update()
    {
        if (text == null) return;
        int seconds = (int)MathF.Ceiling(VantorAdsManager.Instance.RewardWait);
        var shown = badge ?? text.gameObject;
        if (seconds <= 0)
        {
            if (shown.activeSelf) shown.SetActive(false);
            shownSeconds = -1;
            return;
        }
        if (!shown.activeSelf) shown.SetActive(true);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        text.text = StringUtils.ConvertSecondToTimer(seconds);
    }

    /// <summary>True while a press would be dropped by the clock: the countdown is what to show then.</summary>
    public static bool Waiting => VantorAdsManager.Instance.RewardWait > 0;

    /// <summary>
    /// One rewarded turn; a turn that shows nothing and says nothing is explained here, during the
    /// wait by the countdown of <paramref name="countdown"/> (the notice when there is none).
    /// </summary>
    public static void Request(RewardTimer? countdown)
    {
        switch (VantorAdsManager.Instance.ShowVideoReward())
        {
            case RewardTurn.TooSoon:
                if (countdown != null) countdown.Nudge();
                else VantorAdsManager.ShowNoVideoNotice();
                break;
            case RewardTurn.CycleClosed:
            case RewardTurn.NothingReady:
                VantorAdsManager.ShowNoVideoNotice();
                break;
        }
    }

    /// <summary>Makes the countdown jump, so a press during the wait points at it.</summary>
    public void Nudge()
    {
        if (text == null) return;
        Update();
        nudge?.Kill();
        var t = (badge ?? text.gameObject).transform;
        t.localScale = new Vector3(1.45f, 1.45f, 1);
        nudge = Tween.Scale(t, Vector3.One, 0.35f);
    }
}
