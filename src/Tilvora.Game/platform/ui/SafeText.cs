using System.Globalization;
using System.Text;

namespace Tilvora.Platform.UI;

/// <summary>
/// Makes outside text (player names from a database or a profile) safe to draw on one line:
/// control and direction-override characters go, broken surrogates become U+FFFD, and the text is
/// cut to a bounded length so a huge name never reaches the font measurer whole.
/// </summary>
public static class SafeText
{
    public const string Ellipsis = "\u2026";
    public const char Replacement = '\uFFFD';
    /// <summary>Text elements kept by <see cref="Clean"/>; more than any row can show.</summary>
    public const int DefaultMaxElements = 64;

    /// <summary>
    /// The longest start of <paramref name="text"/> made of whole text elements and at most
    /// <paramref name="maxUnits"/> UTF-16 units: never half a letter with its marks, half a
    /// surrogate pair or part of an emoji sequence.
    /// </summary>
    public static string WholeElements(string text, int maxUnits)
    {
        if (text.Length <= maxUnits) return text;
        int end = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(text))
        {
            if (start > maxUnits) break;
            end = start;
        }
        return text[..end];
    }

    /// <summary>A one-line text holding only drawable characters, at most <paramref name="maxElements"/> text elements.</summary>
    public static string Clean(string? text, int maxElements = DefaultMaxElements)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, maxElements * 2 + 1));
        int elements = 0;
        bool pendingSpace = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\t' or '\n' or '\r' or '\u2028' or '\u2029') { pendingSpace = sb.Length > 0; continue; }
            if (IsHidden(c)) continue;
            // A combining mark belongs to the letter before it and is not counted on its own.
            bool mark = sb.Length > 0 && CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
            if (!mark)
            {
                int needed = pendingSpace ? 2 : 1;
                if (elements + needed > maxElements) return sb.ToString() + Ellipsis;
                if (pendingSpace) sb.Append(' ');
                pendingSpace = false;
                elements += needed;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(c).Append(text[++i]);
            else if (char.IsSurrogate(c)) sb.Append(Replacement);
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Controls, and the invisible marks that reorder or hide text (direction overrides and
    /// isolates, zero-width spaces, the byte-order mark): never drawn, never part of a name.
    /// </summary>
    public static bool IsHidden(char c) =>
        char.IsControl(c)
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069'
        || c is '\u200B' or '\u200E' or '\u200F' or '\u061C' or '\uFEFF'
        || c is >= '\uFFF9' and <= '\uFFFB';

    /// <summary>
    /// A cleaned text put in the order a left-to-right line draws it: each stretch of right-to-left
    /// script (Hebrew, Arabic, with the spaces and marks between its letters) is reversed by text
    /// element, so those names read the right way round; digits and other scripts keep their order.
    /// </summary>
    public static string Visual(string text)
    {
        if (!text.Any(IsRightToLeft)) return text;
        var elements = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) elements.Add(e.GetTextElement());
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < elements.Count)
        {
            if (!IsRightToLeft(elements[i][0])) { sb.Append(elements[i++]); continue; }
            // The run goes on over neutral elements only while a right-to-left letter follows them.
            int end = i + 1, last = i;
            while (end < elements.Count && !IsStrongLeft(elements[end][0]))
            {
                if (IsRightToLeft(elements[end][0])) last = end;
                end++;
            }
            for (int k = last; k >= i; k--) sb.Append(elements[k]);
            i = last + 1;
        }
        return sb.ToString();
    }

    static bool IsRightToLeft(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';
    static bool IsStrongLeft(char c) => !IsRightToLeft(c) && (char.IsLetterOrDigit(c) || char.IsSurrogate(c));

    /// <summary>
    /// The longest start of <paramref name="text"/> that fits <paramref name="maxWidth"/> with an
    /// ellipsis after it, or the whole text when it fits. Never splits a surrogate pair.
    /// </summary>
    public static string Fit(string text, float maxWidth, Func<string, float> measure)
    {
        if (text.Length == 0 || maxWidth <= 0 || measure(text) <= maxWidth) return text;
        int lo = 0, hi = text.Length;
        // Invariant: a cut at lo fits (lo = 0 gives the bare ellipsis), a cut at hi does not.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (measure(Cut(text, mid) + Ellipsis) <= maxWidth) lo = mid; else hi = mid;
        }
        return Cut(text, lo).TrimEnd() + Ellipsis;
    }

    static string Cut(string text, int length)
    {
        if (length > 0 && length < text.Length && char.IsLowSurrogate(text[length]) && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }
}
