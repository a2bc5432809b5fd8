using VantorGame;

/// <summary>
/// The board themes, which ones the player owns and which one is on. The chosen theme is applied
/// when each scene is built and at once when the player chooses another, so every scene shows it.
/// Names, prices and colours live in the catalogue (assets/themes/themes.json) and nowhere else.
/// </summary>
public static class Themes
{
    /// <summary>The sprites a theme with pictures of its own draws in its own way (the asset script draws the same list).</summary>
    public static readonly IReadOnlyList<string> SwappedSprites =
        ["brick1", "brick2", "brick3", "brick4", "brick5", "brick6", "brick7", "brick8", "brick9", "brick_0", "Empty", "board", "bg"];

    /// <summary>In the order the theme panel lists them, as the catalogue lists them.</summary>
    public static readonly IReadOnlyList<Theme> All = ThemeCatalogue.Read(ThemeCatalogue.Embedded());

    /// <summary>The catalogue's first theme: free, drawn from the main atlas, shown until another is chosen.</summary>
    public static Theme Default => All[0];

    static Theme current = All[0];
    static IPreferenceStore? readFrom;
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The theme shown now.</summary>
    public static Theme Current => current;

    /// <summary>Changes each time another theme is applied, for the texts that follow it.</summary>
    public static int Version { get; private set; }

    public static Theme? Find(string? id) => All.FirstOrDefault(t => t.Id == id);

    /// <summary>Applies the stored choice; each scene calls it as it is built.</summary>
    public static void ApplyStored() => Apply(Stored());

    /// <summary>
    /// The stored choice, read safely: none chosen is the default; an unknown id, a value of the
    /// wrong kind or a theme that is not owned falls back to the default and is logged once a run.
    /// </summary>
    public static Theme Stored()
    {
        string? id = DataManager.GetTheme();
        if (id == "") return Default;
        if (id == null)
        {
            Report("Stored theme is not a text; showing " + Default.Name);
            return Default;
        }
        var theme = Find(id);
        if (theme == null)
        {
            Report("Unknown theme \"" + id + "\" stored; showing " + Default.Name);
            return Default;
        }
        if (!IsOwned(theme))
        {
            Report("Theme " + theme.Id + " is stored as chosen but not owned; showing " + Default.Name);
            return Default;
        }
        return theme;
    }

    /// <summary>The free themes and the stored purchases; unknown entries are left out and logged once a run.</summary>
    public static IReadOnlyList<Theme> Owned() => All.Where(IsOwned).ToList();

    public static bool IsOwned(Theme theme) => theme.IsFree || StoredPurchases().Contains(theme);

    static List<Theme> StoredPurchases()
    {
        string? text = DataManager.GetOwnedThemes();
        var found = new List<Theme>();
        if (text == null)
        {
            Report("Stored themes are not a text; counting none as bought");
            return found;
        }
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var theme = Find(part);
            if (theme == null) Report("Unknown theme \"" + part + "\" among the stored themes; left out");
            else if (!found.Contains(theme)) found.Add(theme);
        }
        return found;
    }

    public enum Purchase { Bought, AlreadyOwned, TooFewCoins }

    /// <summary>
    /// Takes the price and owns the theme, both written in this frame so they reach the disk in one
    /// save: the coins are never gone without the theme, nor the theme owned without the coins.
    /// </summary>
    public static Purchase Buy(Theme theme)
    {
        if (IsOwned(theme)) return Purchase.AlreadyOwned;
        int coins = DataManager.GetCoin();
        if (coins < theme.Price) return Purchase.TooFewCoins;
        var bought = StoredPurchases();
        bought.Add(theme);
        DataManager.AddCoin(-theme.Price);
        DataManager.SetOwnedThemes(string.Join(",", bought.Select(t => t.Id)));
        Debug.Log("Theme bought: " + theme.Id + " for " + theme.Price + " coins");
        return Purchase.Bought;
    }

    /// <summary>Shows an owned theme at once and keeps it chosen; a theme not owned changes nothing.</summary>
    public static bool Choose(Theme theme)
    {
        if (!IsOwned(theme)) return false;
        DataManager.SetTheme(theme.Id);
        Apply(theme);
        return true;
    }

    static void Apply(Theme theme)
    {
        SpriteSkin.Use(theme.Swaps);
        if (theme == current) return;
        current = theme;
        Version++;
    }

    // Once a run: a damaged value read by every scene must not fill the log.
    static void Report(string line)
    {
        if (!ReferenceEquals(readFrom, Platform.Prefs))
        {
            readFrom = Platform.Prefs;
            reported.Clear();
        }
        if (reported.Add(line)) Debug.LogWarning(line);
    }
}
