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

    /// <summary>Coins a watched rewarded video pays; the game's offer promises this many.</summary>
    public const int COIN_REWARD = 20;
}
