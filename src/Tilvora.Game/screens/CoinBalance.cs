using System.Globalization;
using Tilvora.Platform;
using VantorGame;

/// <summary>Shows the stored coin balance; rewrites the text only when the balance changes.</summary>
public sealed class CoinBalance : Component
{
    public TextRenderer? text;
    int shown = int.MinValue;

    protected override void Update()
    {
        int coins = DataManager.GetCoin();
        if (coins == shown || text == null) return;
        shown = coins;
        text.text = string.Format(CultureInfo.CurrentCulture, "{0:n0}", coins);
    }
}
