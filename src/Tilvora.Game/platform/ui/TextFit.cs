namespace Tilvora.Platform.UI;

/// <summary>
/// The one rule for a text with a width limit: drawn whole when it fits; otherwise drawn smaller,
/// down to its smallest allowed size; a text still too wide there is cut at a character and ends
/// with an ellipsis. Spaces inside the text are kept; only those before the ellipsis go.
/// </summary>
public static class TextFit
{
    /// <summary>
    /// A line's width without a font at hand (layout, tests): a Latin or Cyrillic glyph about 0.6 of
    /// its size, an East Asian one a full square.
    /// </summary>
    public static float EstimateWidth(string line, float size)
    {
        float w = 0;
        foreach (char c in line) w += IsWide(c) ? 1f : 0.6f;
        return w * size;
    }

    // Kana, CJK ideographs, Hangul and the full-width forms.
    static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
          or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';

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
