namespace Tilvora.Platform.UI;

/// <summary>
/// The one rule for a text with a width limit: drawn whole when it fits; otherwise drawn smaller,
/// down to its smallest allowed size; a text still too wide there is cut at a character and ends
/// with an ellipsis. Spaces inside the text are kept; only those before the ellipsis go.
/// </summary>
public static class TextFit
{
    /// <summary>
    /// The text to draw and the scale to draw it at. <paramref name="measure"/> gives a text's
    /// width at full size; <paramref name="minScale"/> 0 shrinks without end and never cuts.
    /// </summary>
    public static (string Text, float Scale) Fit(string text, float maxWidth, float minScale, Func<string, float> measure)
    {
        if (text.Length == 0 || maxWidth <= 0) return (text, 1);
        float w = measure(text);
        if (w <= maxWidth) return (text, 1);
        float scale = maxWidth / w;
        if (scale >= minScale) return (text, scale);
        return (SafeText.Fit(text, maxWidth / minScale, measure), minScale);
    }
}
