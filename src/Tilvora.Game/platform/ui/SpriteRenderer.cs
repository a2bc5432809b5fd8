using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>A sprite from the atlas, chosen by name, tinted by colour and alpha; or a loaded picture.</summary>
public sealed class SpriteRenderer : Graphic
{
    public string? sprite;
    /// <summary>When set, drawn stretched over <see cref="Graphic.Size"/> in place of <see cref="sprite"/>.</summary>
    public Picture? picture;
    /// <summary>False for a sprite that must look as named whatever the current look (a preview of another look).</summary>
    public bool skinned = true;
}
