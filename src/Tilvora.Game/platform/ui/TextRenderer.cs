using System.Numerics;
using Tilvora.Localization;

namespace Tilvora.Platform.UI;

/// <summary>A line of text; <see cref="FontSize"/> is the glyph height in local units.</summary>
public sealed class TextRenderer : Graphic
{
    /// <summary>The text as the game writes it, in English; see <see cref="Shown"/>.</summary>
    public string text = "";
    /// <summary>False for what is data, never words of the game (a typed name, a login code).</summary>
    public bool Translated = true;

    string shownSource = "", shown = "";
    int shownVersion = -1;

    /// <summary>
    /// What is drawn: <see cref="text"/> in the language chosen (<see cref="Texts.Shown"/>), looked
    /// up again only when the text or the language changed, so a steady frame costs a comparison.
    /// </summary>
    public string Shown
    {
        get
        {
            if (!Translated) return text;
            if (!ReferenceEquals(text, shownSource) || shownVersion != Texts.Version)
            {
                shownSource = text;
                shownVersion = Texts.Version;
                shown = Texts.Shown(text);
            }
            return shown;
        }
    }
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
