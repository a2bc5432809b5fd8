/// <summary>
/// The colours of the play effects (preview, ghost backing, clear bursts, praise, records), kept
/// together; the ones drawn on the board come from the theme's <see cref="EffectPalette"/>. Brick hues match the atlas's bricks.
/// </summary>
public static class EffectColours
{
    static EffectPalette Palette => Themes.Current.Effects;

    /// <summary>The glow laid over every cell of a line the held piece would complete.</summary>
    public static Rgba LinePreview => Palette.LinePreview;
    /// <summary>The held piece where it does not fit: drawn as the theme's grey brick, a little see-through.</summary>
    public static Rgba NoFit { get; } = new(1f, 1f, 1f, 0.85f);
    /// <summary>
    /// The cross over each taken cell the held piece would need: deep red edged white. Light
    /// bricks stand out from the red, dark and middling ones from the white.
    /// </summary>
    public static Rgba NoFitMark { get; } = Rgba.Hex(0x8A0018);
    public static Rgba NoFitEdge { get; } = Rgba.White;
    /// <summary>How much of the piece's hue the ghost's backing keeps (the rest is white), and its alpha.</summary>
    public static float GhostBackingHue { get; set; } = 0.55f;
    public static float GhostBackingAlpha { get; set; } = 0.85f;
    /// <summary>The flash over a cleared line.</summary>
    public static Rgba ClearFlash => Palette.ClearFlash;
    /// <summary>The praise word of one and of several lines.</summary>
    public static Rgba PraiseText => Palette.PraiseText;
    public static Rgba BigPraiseText => Palette.BigPraiseText;
    /// <summary>"New best!" on the HUD.</summary>
    public static Rgba NewBest => Palette.NewBest;
    /// <summary>The score board's title for a record (on the card, the same in every theme).</summary>
    public static Rgba RecordTitle { get; } = Rgba.Hex(0xE8505B);

    static readonly Rgba[] hues =
    [
        Rgba.Hex(0x8B8F9C), Rgba.Hex(0xEF3E46), Rgba.Hex(0xFFCC1F), Rgba.Hex(0x5CCF35), Rgba.Hex(0x33D3FF),
        Rgba.Hex(0x3A63EE), Rgba.Hex(0x9B4CF0), Rgba.Hex(0xF24FB9), Rgba.Hex(0x17B39C), Rgba.Hex(0xFF8A1C),
    ];

    /// <summary>The body colour of brick colour id 1..9 (0 the game-over grey).</summary>
    public static Rgba BrickHue(int colorId) => colorId >= 0 && colorId < hues.Length ? hues[colorId] : hues[1];

    /// <summary>
    /// The ghost's backing for a piece colour: the hue lifted towards white, so the 70 % ghost
    /// over it reads as that hue rather than as the hue dimmed by the dark board.
    /// </summary>
    public static Rgba GhostBacking(int colorId)
    {
        var h = BrickHue(colorId);
        float k = GhostBackingHue;
        return new Rgba(1 - k + k * h.r, 1 - k + k * h.g, 1 - k + k * h.b, GhostBackingAlpha);
    }
}
