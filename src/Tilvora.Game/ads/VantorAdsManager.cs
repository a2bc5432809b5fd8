namespace VantorGame;

/// <summary>
/// Decides which advertisement is shown when. The banner operations record what the screens
/// want, so a banner that loads later can obey it, and act on the views that exist.
/// </summary>
public sealed class VantorAdsManager : VantorSingleton<VantorAdsManager>
{
    public IBannerView? bannerView;
    public IBannerView? bannerRectView;
    public IInterstitialAd? interstitialAM;
    public IRewardedVideoAd? rewardBasedVideoAM;
    public bool isSetuped;
    public int typeAds = 1;
    public int currentAds;
    public int currentReward;
    public bool isBannerRect;
    public bool isShowBanner = true;

    /// <summary>Sets the advertisements up once; the home screen calls it on every entry.</summary>
    public void setup()
    {
        if (isSetuped) return;
        isSetuped = true;
    }

    public void ShowBanner()
    {
        isBannerRect = false;
        isShowBanner = true;
        bannerRectView?.Hide();
        bannerView?.Show();
    }

    public void ShowBannerRect()
    {
        isBannerRect = true;
        isShowBanner = true;
        bannerView?.Hide();
        bannerRectView?.Show();
    }

    /// <summary>Shows again whichever banner was chosen last.</summary>
    public void EnableAds()
    {
        isShowBanner = true;
        if (isBannerRect)
        {
            bannerRectView?.Show();
            bannerView?.Hide();
        }
        else
        {
            bannerRectView?.Hide();
            bannerView?.Show();
        }
    }

    public void DisableAds()
    {
        isShowBanner = false;
        bannerRectView?.Hide();
        bannerView?.Hide();
    }

    public int GetAdsPause() => VantorExecute.Instance.adsPause;
    public int GetAdsOver() => VantorExecute.Instance.adsOver;
    public int GetAdsReplay() => VantorExecute.Instance.adsReplay;

    /// <summary>Times an interstitial was asked for; the networks' turn budget comes with the SDK adapters.</summary>
    public int InterRequests { get; private set; }
    public int RewardRequests { get; private set; }

    /// <summary>One interstitial turn. No advertising network is linked into the desktop build yet.</summary>
    public void ShowInter()
    {
        InterRequests++;
        Tilvora.Platform.Debug.Log("ShowInter");
    }

    /// <summary>One rewarded-video turn. No advertising network is linked into the desktop build yet.</summary>
    public void ShowVideoReward()
    {
        RewardRequests++;
        Tilvora.Platform.Debug.Log("ShowVideoReward");
    }
}
