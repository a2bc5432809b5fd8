namespace VantorGame;

/// <summary>Fixed numbers of the advertising policy.</summary>
public static class VantorConstant
{
    /// <summary>The network of an advertising turn.</summary>
    public enum AdsType
    {
        ADMOB = 1,
        VIDEO = 3,
    }

    /// <summary>Coins a watched rewarded video pays by the game's design.</summary>
    public const int COIN_REWARD = 20;

    /// <summary>
    /// The coins a watched video pays in this run, which every text that promises them quotes.
    /// The design's number; tests change it to see that the payment and every quote follow.
    /// </summary>
    public static int CoinReward { get; internal set; } = COIN_REWARD;
}
