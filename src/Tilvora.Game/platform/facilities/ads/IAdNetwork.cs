namespace Tilvora.Platform.Facilities;

/// <summary>The full advertising network: banners of two sizes, interstitials and a rewarded video.</summary>
public interface IAdNetwork
{
    void Initialize(string appId);
    /// <summary>The player's consent as passed to the network's adapter for the video network.</summary>
    void SetVideoNetworkConsent(bool consent);
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedVideoAd RewardedVideo { get; }
}
