using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>A line of text; <see cref="FontSize"/> is the glyph height in local units.</summary>
public sealed class TextRenderer : Graphic
{
    public string text = "";
    public float FontSize = 32;
    public TextAlign Align = TextAlign.Center;
    public bool Bold = true;
    /// <summary>
    /// Widest the drawn line may be, in local units; a longer text is fitted by <see cref="TextFit"/>:
    /// drawn smaller down to <see cref="MinScale"/>, then cut with an ellipsis. 0: no limit.
    /// </summary>
    public float MaxWidth;
    /// <summary>The smallest a text too wide for <see cref="MaxWidth"/> is drawn, as a share of its size.</summary>
    public float MinScale = DefaultMinScale;
    public const float DefaultMinScale = 0.75f;
    /// <summary>With <see cref="MaxWidth"/>: shrinks as far as it takes and is never cut, for numbers that must show whole.</summary>
    public bool ShrinkToFit
    {
        get => MinScale <= 0;
        set => MinScale = value ? 0 : DefaultMinScale;
    }
}
