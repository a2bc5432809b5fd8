using Tilvora.Platform;
using VantorGame;

/// <summary>Shows the stored "coin" count while its object is shown; a reward shows up the frame it is saved.</summary>
public sealed class CoinBalance : Component
{
    public TextRenderer? text;
    int shown = int.MinValue;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        int coins = DataManager.GetCoin();
        if (coins == shown || text == null) return;
        shown = coins;
        text.text = UIManager.FormatScore(coins);
    }
}
