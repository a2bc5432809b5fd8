/// <summary>
/// One look of the board, its blocks and the background. A theme swaps pictures and the colours
/// of the texts that stand on the background; it never touches rules, sizes, places or sounds.
/// </summary>
public sealed class Theme
{
    public string Id { get; }
    public string Name { get; }
    /// <summary>One line that tells the player what the look is.</summary>
    public string Blurb { get; }
    /// <summary>In coins; 0 is owned from the start.</summary>
    public int Price { get; }
    /// <summary>Texts drawn straight on the background (the score, the title).</summary>
    public Rgba Text { get; }
    /// <summary>Quieter texts on the background (the score's label).</summary>
    public Rgba SoftText { get; }
    /// <summary>The best score and the wait under the gift.</summary>
    public Rgba Accent { get; }

    /// <summary>The colours of the play effects on this theme's board.</summary>
    public EffectPalette Effects { get; }

    internal IReadOnlyDictionary<string, string>? Swaps { get; }

    public Theme(string id, string name, string blurb, int price, Rgba text, Rgba softText, Rgba accent, bool ownPictures, EffectPalette? effects = null)
    {
        Id = id;
        Name = name;
        Blurb = blurb;
        Price = price;
        Text = text;
        SoftText = softText;
        Accent = accent;
        Effects = effects ?? EffectPalette.Dark;
        if (ownPictures) Swaps = Themes.SwappedSprites.ToDictionary(s => s, s => id + "/" + s, StringComparer.Ordinal);
    }

    public bool IsFree => Price == 0;

    /// <summary>The picture this theme draws for a sprite name (its own, or the common one).</summary>
    public string Sprite(string name) => Swaps != null && Swaps.TryGetValue(name, out var own) ? own : name;

    public override string ToString() => Id;
}
