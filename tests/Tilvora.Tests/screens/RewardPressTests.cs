using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Every press of a watch-video button (the home screen's gift, the score board's TV) either
/// shows a video or tells the player why not: the countdown jumps during the wait, and the
/// notice says so when the turn closes a cycle or no network has a video. Played through the
/// advertising cycle with the default budget (two turns of the first network, one of the video
/// network, 30 s apart).
/// </summary>
public sealed class RewardPressTests
{
    const string NoVideo = "Show(Message," + VantorAdsManager.NoVideoText + ",SubmitOnly)";

    /// <summary>One press: seconds since the last, what the networks hold, what the player sees.</summary>
    public readonly record struct Press(float After, bool FirstLoaded, bool VideoReady, string Sees);

    static readonly Press[] Cycle =
    [
        new(0, true, true, "video"),       // first turn of a cycle: never waits
        new(10, true, true, "countdown"),  // too soon
        new(21, true, true, "video"),      // 31 s after the first
        new(31, true, true, "video"),      // the video network's turn
        new(31, true, true, "notice"),     // the closing turn shows nothing
        new(1, false, false, "notice"),    // a new cycle, with nothing loaded anywhere
        new(12, true, true, "countdown"),  // that empty turn still started the clock
        new(20, true, false, "video"),
    ];

    public static TheoryData<string> Buttons => new(["gift", "tv"]);

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EveryPressShowsAVideoOrTellsWhyNot(string button)
    {
        RecordingDialog dialog = null!;
        Action step;
        Action press;
        Func<GameObject> countdown;
        if (button == "gift")
        {
            var d = HomeSceneDriver.Start(scene: "HomeScene");
            dialog = d.Dialog;
            step = () => d.Step();
            var gift = HomeSceneDriver.Button("GiftButton");
            press = gift.Click;
            countdown = () => gift.transform.Find("Wait")!.gameObject;
        }
        else
        {
            var d = GameSceneDriver.Start(store: _ => dialog = RecordingDialog.Install());
            VantorAdsManager.Instance.setup();
            d.Hud.ShowGameOver(10, 20);
            d.Wait(2.1f);
            step = () => d.Step();
            var tv = SceneButtons.Find(OverLayer.Instance.objBoard!, "RewardButton");
            press = () =>
            {
                int asked = dialog.Calls.Count;
                tv.Click();
                // The offer is made only when a turn may run; then the player takes it.
                if (!RewardTimer.Waiting)
                {
                    Assert.Equal("Show(Tilvora," + OverLayer.RewardOffer + ",OKCancel)", dialog.Calls[asked]);
                    d.Answer(true);
                }
                else Assert.Equal(asked, dialog.Calls.Count);
            };
            countdown = () => tv.transform.Find("Wait")!.gameObject;
        }

        // The budget comes with the configuration's answer (here its failure, so the defaults),
        // which arrives from the network's thread: the cycle starts once it is in.
        TestWorld.StepUntil(() => VantorExecute.Instance.Video_Ads == VantorConfigs.VIDEO_ADS, "the advertising budget");
        var net = (HeadlessAdNetwork)Tilvora.Platform.Platform.Ads;
        var video = (HeadlessVideoAdNetwork)Tilvora.Platform.Platform.VideoAds;
        for (int i = 0; i < Cycle.Length; i++)
        {
            var p = Cycle[i];
            TestWorld.Frames((int)MathF.Round(p.After / 0.5f), 0.5f);
            step();
            net.Video.Loaded = p.FirstLoaded;
            video.Ready.Clear();
            if (p.VideoReady) video.Ready.Add(VantorAdsManager.RewardedPlacement);
            int dialogs = dialog.Calls.Count(c => c == NoVideo);
            int shown = net.Shown.Count + video.Shown.Count;

            press();
            step();

            string sees = net.Shown.Count + video.Shown.Count > shown ? "video"
                : dialog.Calls.Count(c => c == NoVideo) > dialogs ? "notice"
                : countdown().activeSelf && countdown().transform.localScale.X > 1.05f ? "countdown"
                : "nothing";
            Assert.True(p.Sees == sees, $"press {i + 1} ({button}): the player sees {sees}, not {p.Sees}");
            if (net.Video.Showing) net.Video.Close();
            if (video.Showing) video.End(ShowResult.Finished);
        }
    }

    /// <summary>
    /// The coins a video pays changed, the payment and every text that promises it follow: the
    /// score board's offer and the theme panel's line; no text still quotes the old number.
    /// </summary>
    [Fact]
    public void EveryTextThatPromisesAVideosCoinsQuotesWhatItPays()
    {
        const int pays = 35;
        Assert.NotEqual(VantorConstant.COIN_REWARD, pays);
        using var paying = VantorConstant.PayingForTest(pays);
        var d = HomeSceneDriver.Start(s => s.SetInt(DataManager.KEY_COIN, 100));
        d.Wait(HomeManager.PanelGrowTime);
        d.Press("ThemeButton");
        d.Wait(ThemeManager.GrowTime);

        var texts = Engine.AllComponents.OfType<TextRenderer>().Where(t => t.isActiveAndEnabled).Select(t => t.text).Append(OverLayer.RewardOffer).ToList();
        var quoting = texts.Where(t => t.Contains(" coins", StringComparison.Ordinal)).ToList();
        Assert.Contains(quoting, t => t.StartsWith("Watch a video", StringComparison.Ordinal));
        Assert.Contains(OverLayer.RewardOffer, quoting);
        Assert.All(quoting.Where(t => t.Contains("video", StringComparison.Ordinal)), t => Assert.Contains($" {pays} coins", t));
        Assert.DoesNotContain(texts, t => t.Contains($" {VantorConstant.COIN_REWARD} coins", StringComparison.Ordinal));
        Assert.DoesNotContain("diamond", OverLayer.RewardOffer);

        VantorAdsManager.Instance.ProcessReward();
        Assert.Equal(100 + pays, DataManager.GetCoin());
    }
}
