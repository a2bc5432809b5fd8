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

    /// <summary>The coins a watched video pays, which every text that promises them quotes.</summary>
    public static int CoinReward => coinRewardForTest ?? COIN_REWARD;

    static int? coinRewardForTest;

    /// <summary>Pays <paramref name="coins"/> a video until disposed, so a test can see the payment and every quote follow.</summary>
    internal static IDisposable PayingForTest(int coins)
    {
        coinRewardForTest = coins;
        return new Restore();
    }

    sealed class Restore : IDisposable
    {
        public void Dispose() => coinRewardForTest = null;
    }
}
