/// <summary>
/// The colours one theme gives the play effects that stand on its board: each text and the line
/// glow keeps at least 3:1 contrast against the board it is drawn on.
/// </summary>
public sealed record EffectPalette(Rgba LinePreview, Rgba ClearFlash, Rgba PraiseText, Rgba BigPraiseText, Rgba NewBest)
{
    /// <summary>Warm light on the dark boards.</summary>
    public static readonly EffectPalette Dark = new(
        new Rgba(1f, 0.97f, 0.78f, 0.42f), new Rgba(1f, 1f, 0.92f, 0.9f), Rgba.Hex(0xFFD46B), Rgba.Hex(0xFF9F2E), Rgba.Hex(0xFFD46B));

    /// <summary>Deep amber and rust on a light board, where pale colours would vanish.</summary>
    public static readonly EffectPalette Light = new(
        Rgba.Hex(0x9A3D00).WithAlpha(0.7f), Rgba.Hex(0xF59E0B).WithAlpha(0.9f), Rgba.Hex(0xB0470A), Rgba.Hex(0xB3261E), Rgba.Hex(0x8A5A00));
}
