using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>A line of text; <see cref="FontSize"/> is the glyph height in local units.</summary>
public sealed class TextRenderer : Graphic
{
    public string text = "";
    public float FontSize = 32;
    public TextAlign Align = TextAlign.Center;
    public bool Bold = true;
    /// <summary>Widest the drawn line may be, in local units; a longer text ends in an ellipsis. 0: no limit.</summary>
    public float MaxWidth;
    /// <summary>With <see cref="MaxWidth"/>: a longer text is drawn smaller instead of cut, for numbers that must show whole.</summary>
    public bool ShrinkToFit;
}
