namespace Tilvora.Platform.Facilities;

/// <summary>A full-screen advertisement of the full network; one object per load.</summary>
public interface IInterstitialAd
{
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    void Load(AdRequest request);
    bool IsLoaded();
    /// <summary>Shows the loaded advertisement; does nothing when none is loaded.</summary>
    void Show();
    void Destroy();
}
