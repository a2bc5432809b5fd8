using System.Numerics;

namespace Tilvora.Platform;

/// <summary>A sprite from the atlas, chosen by name, tinted by colour and alpha.</summary>
public sealed class SpriteRenderer : Graphic
{
    public string? sprite;
}
