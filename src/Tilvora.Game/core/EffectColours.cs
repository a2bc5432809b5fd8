/// <summary>
/// The colours of the play effects (preview, ghost backing, clear bursts, praise, records), kept
/// together so a board theme can tint them in one place. Brick hues match the atlas's bricks.
/// </summary>
public static class EffectColours
{
    /// <summary>The glow laid over every cell of a line the held piece would complete.</summary>
    public static Rgba LinePreview { get; set; } = new(1f, 0.97f, 0.78f, 0.42f);
    /// <summary>The held piece where it does not fit: its cells are multiplied by this.</summary>
    public static Rgba NoFit { get; set; } = new(1f, 0.38f, 0.38f, 0.78f);
    /// <summary>The crossed outline shown over the anchor cell where the held piece does not fit.</summary>
    public static Rgba NoFitMark { get; set; } = Rgba.Hex(0xFF4D5E);
    /// <summary>How much of the piece's hue the ghost's backing keeps (the rest is white), and its alpha.</summary>
    public static float GhostBackingHue { get; set; } = 0.55f;
    public static float GhostBackingAlpha { get; set; } = 0.85f;
    /// <summary>The flash over a cleared line.</summary>
    public static Rgba ClearFlash { get; set; } = new(1f, 1f, 0.92f, 0.9f);
    /// <summary>The rising "+N" of a clear, and the praise word of one and of several lines.</summary>
    public static Rgba BonusText { get; set; } = Rgba.White;
    public static Rgba PraiseText { get; set; } = Rgba.Hex(0xFFD46B);
    public static Rgba BigPraiseText { get; set; } = Rgba.Hex(0xFF9F2E);
    /// <summary>"New best!" on the HUD and the score board's record ribbon.</summary>
    public static Rgba NewBest { get; set; } = Rgba.Hex(0xFFD46B);
    public static Rgba RecordRibbon { get; set; } = Rgba.Hex(0xE8505B);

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
