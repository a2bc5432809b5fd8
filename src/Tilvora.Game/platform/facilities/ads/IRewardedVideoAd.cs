namespace Tilvora.Platform.Facilities;

/// <summary>The full network's rewarded video: one object per application, loaded again after each show.</summary>
public interface IRewardedVideoAd
{
    event Action? OnAdOpening;
    /// <summary>The player watched long enough to earn the reward; raised at most once per show.</summary>
    event Action? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    void Load(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}
