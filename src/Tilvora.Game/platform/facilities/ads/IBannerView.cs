namespace Tilvora.Platform.Facilities;

/// <summary>A banner of the full advertising network. It is drawn only once loaded and shown.</summary>
public interface IBannerView
{
    event Action? OnAdLoaded;
    /// <summary>The player followed the banner out of the game.</summary>
    event Action? OnAdLeavingApplication;
    AdSize Size { get; }
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}
