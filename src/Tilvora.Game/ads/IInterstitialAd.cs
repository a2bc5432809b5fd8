namespace VantorGame;

/// <summary>An interstitial of the advertising network; supplied by the network adapter.</summary>
public interface IInterstitialAd
{
}
