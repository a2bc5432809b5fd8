namespace VantorGame;

/// <summary>The advertising network's rewarded-video object; supplied by the network adapter.</summary>
public interface IRewardedVideoAd
{
}
