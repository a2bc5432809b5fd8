using FontStashSharp;

namespace Tilvora.Desktop;

/// <summary>
/// The fonts a text in an East Asian script or with emoji needs, added to the font systems behind
/// the game's font and its fallback when the first such text is about to be drawn: 12 MB that a
/// player who only reads and writes Latin, Cyrillic or Arabic never loads.
/// </summary>
public sealed class OnDemandFonts(string dir)
{
    public const string RegularFile = "NotoSansCJKsc-Regular.otf", BoldTextsFile = "NotoSansCJKsc-Bold-Texts.otf", SymbolFile = "Symbola.ttf";

    public bool Loaded { get; private set; }

    /// <summary>True when <paramref name="text"/> has a character only these fonts draw.</summary>
    public static bool Needs(string text)
    {
        foreach (char c in text)
            if (c is >= '\u1100' and <= '\u11FF' or >= '\u2600' and <= '\u27BF' or >= '\u2B00' and <= '\u2BFF'
                or >= '\u2E80' and <= '\uA4CF' or >= '\uA960' and <= '\uA97F' or >= '\uAC00' and <= '\uD7FF'
                or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF'
                || char.IsSurrogate(c))
                return true;
        return false;
    }

    /// <summary>
    /// Adds the fonts, in order: the bold face cut to the game's own texts first for bold text, then
    /// the whole regular face (any name), then the symbols. A missing file is reported once and skipped.
    /// </summary>
    public void Load(FontSystem? bold, FontSystem? regular)
    {
        if (Loaded) return;
        Loaded = true;
        byte[]? whole = Read(RegularFile), titles = Read(BoldTextsFile), symbols = Read(SymbolFile);
        if (bold != null)
        {
            if (titles != null) bold.AddFont(titles);
            if (whole != null) bold.AddFont(whole);
            if (symbols != null) bold.AddFont(symbols);
        }
        if (regular != null && regular != bold)
        {
            if (whole != null) regular.AddFont(whole);
            if (symbols != null) regular.AddFont(symbols);
        }
        Debug.Log("Fonts for East Asian scripts and symbols loaded");
    }

    byte[]? Read(string file)
    {
        string path = Path.Combine(dir, file);
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Font " + path + " not loaded: " + e.Message);
            return null;
        }
    }
}
