namespace Tilvora.Platform.Facilities;

/// <summary>
/// A text value a store keeps in a buffer of its own, so a key rewritten every move (the board,
/// the running game's tally) takes no new string each time; the string is made only when read.
/// </summary>
public sealed class StoredText
{
    char[] chars;
    int length;
    string? shown;

    public StoredText(ReadOnlySpan<char> value)
    {
        chars = new char[Math.Max(16, value.Length)];
        Assign(value);
    }

    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public bool Matches(ReadOnlySpan<char> value) => value.SequenceEqual(Span);

    public void Assign(ReadOnlySpan<char> value)
    {
        if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        shown = null;
    }

    public override string ToString() => shown ??= new string(Span);

    /// <summary>The text a store's slot holds, whichever form it is kept in; null for a number.</summary>
    public static string? Of(object? value) => value as string ?? (value as StoredText)?.ToString();

    /// <summary>Whether a store's slot holds exactly that text, without making a string of it.</summary>
    public static bool Holds(object? value, ReadOnlySpan<char> text) =>
        value is string s ? text.SequenceEqual(s) : value is StoredText t && t.Matches(text);

    /// <summary>
    /// Puts the text into a store's slot, reusing the buffer already there; false when the slot
    /// held that text already.
    /// </summary>
    public static bool Put(ref object? slot, ReadOnlySpan<char> text)
    {
        if (Holds(slot, text)) return false;
        if (slot is StoredText t) t.Assign(text);
        else slot = new StoredText(text);
        return true;
    }
}
