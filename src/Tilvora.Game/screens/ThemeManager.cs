using System.Numerics;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The theme panel of the home screen: every theme with its preview, its price or its state.
/// An owned theme is chosen with one press; a theme for sale is bought after the player says OK to
/// the price in a native box, and is then shown at once.
/// </summary>
public sealed class ThemeManager : HomePanel
{
    public const string BuyTitle = "Buy theme";

    public static string BuyQuestion(Theme theme) => $"Buy the {theme.Name} theme for {theme.Price} coins?";

    /// <summary>What a row shows and presses.</summary>
    public sealed class Row
    {
        public required Theme theme;
        public required Button action;
        public required TextRenderer caption;
        public required GameObject coin;
        public required TextRenderer note;
        public required TextRenderer inUse;
        public required SpriteRenderer frame;
    }

    public readonly List<Row> rows = new();

    static readonly Rgba Plain = new(1, 1, 1, 0.92f);
    static readonly Rgba Chosen = Rgba.Hex(0xFFE9A8);


    public void RowClick(Row row)
    {
        HomeManager.Click();
        var theme = row.theme;
        if (Themes.IsOwned(theme))
        {
            Themes.Choose(theme);
            Refresh();
            return;
        }
        // The button is not pressable then; a balance that fell since the panel was drawn ends here too.
        if (DataManager.GetCoin() < theme.Price) { Refresh(); return; }
        PlatformDialog.Show(BuyTitle, BuyQuestion(theme), PlatformDialog.Type.OKCancel, () => Confirm(theme));
    }

    void Confirm(Theme theme)
    {
        // Bought now, or already (a second box answered for the same theme): either way it is shown.
        if (Themes.Buy(theme) != Themes.Purchase.TooFewCoins) Themes.Choose(theme);
        if (!IsDestroyed) Refresh();
    }

    /// <summary>Draws each row's state: in use, owned, for sale, or for sale beyond the balance.</summary>
    public override void Refresh()
    {
        int coins = DataManager.GetCoin();
        foreach (var row in rows)
        {
            var theme = row.theme;
            bool chosen = Themes.Current == theme, owned = Themes.IsOwned(theme);
            row.frame.color = chosen ? Chosen : Plain;
            row.inUse.gameObject.SetActive(chosen);
            row.action.gameObject.SetActive(!chosen);
            row.note.text = "";
            if (chosen) continue;
            var image = row.action.image!;
            if (owned)
            {
                image.sprite = "button_blue";
                row.caption.text = "USE";
                row.caption.transform.localPosition = new Vector3(0, 3, 0);
                row.coin.SetActive(false);
                row.action.interactable = true;
                continue;
            }
            bool affordable = coins >= theme.Price;
            image.sprite = affordable ? "button_green" : "button_grey";
            row.caption.text = UIManager.FormatScore(theme.Price);
            row.caption.transform.localPosition = new Vector3(18, 3, 0);
            row.coin.SetActive(true);
            row.action.interactable = affordable;
            if (!affordable) row.note.text = $"Need {theme.Price - coins} more coins";
        }
    }
}
