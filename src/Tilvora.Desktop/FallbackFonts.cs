using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Tilvora.Desktop;

/// <summary>
/// The fallback family for the scripts the game's font lacks, added behind it when the first text
/// with a character the game's font has no glyph for is about to be drawn: a player whose texts
/// the game's font covers never reads its 1.5 MB.
/// </summary>
public sealed class FallbackFonts
{
    readonly List<string> files;
    readonly List<IFontSource> gameFonts = new();
    readonly List<(FontSystem, bool)> systems = new();
    // One bit a character of the basic plane: whether it was looked up, and whether the game's fonts have it.
    readonly ulong[] looked = new ulong[1024], covered = new ulong[1024];

    public bool Loaded { get; private set; }

    /// <param name="dir">The folder of the fallback faces; a missing folder means no fallback.</param>
    public FallbackFonts(string dir)
    {
        files = Directory.Exists(dir) ? [.. Directory.GetFiles(dir, "*.ttf").Order(StringComparer.Ordinal)] : [];
        Loaded = files.Count == 0;
    }

    /// <summary>
    /// A font system holding <paramref name="gameFont"/>, whose characters count as covered, and
    /// later the fallback face of its weight; glyph pages as <see cref="SceneRenderer.NewFontSystem"/>'s.
    /// </summary>
    public FontSystem NewGameFontSystem(byte[] gameFont, bool boldFace)
    {
        var loader = new RememberingLoader();
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512, FontLoader = loader })
        {
            DefaultCharacter = SafeText.Replacement,
        };
        fs.AddFont(gameFont);
        if (loader.First != null) gameFonts.Add(loader.First);
        systems.Add((fs, boldFace));
        return fs;
    }

    /// <summary>True when <paramref name="text"/> has a character a game font lacks (control characters aside).</summary>
    public bool Needs(string text)
    {
        foreach (char c in text)
            if (c >= ' ' && !Covered(c)) return true;
        return false;
    }

    bool Covered(char c)
    {
        int word = c >> 6;
        ulong bit = 1UL << (c & 63);
        if ((looked[word] & bit) == 0)
        {
            looked[word] |= bit;
            // A half of a pair is no character of its own: what it stands for is past every game font.
            bool all = gameFonts.Count > 0 && !char.IsSurrogate(c);
            foreach (var f in gameFonts) all &= f.GetGlyphId(c) != null;
            if (all) covered[word] |= bit;
        }
        return (covered[word] & bit) != 0;
    }

    /// <summary>Adds to each game font system the fallback face of its weight, else the first one.</summary>
    public void Load()
    {
        if (Loaded) return;
        Loaded = true;
        static bool IsBold(string f) => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase);
        foreach (var (fs, boldFace) in systems)
        {
            string file = files.FirstOrDefault(b => IsBold(b) == boldFace) ?? files[0];
            try { fs.AddFont(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Font " + file + " not loaded: " + e.Message);
            }
        }
        Debug.Log("Fallback fonts loaded");
    }

    // The framework's own loader, keeping the first font it reads so its characters can be asked for.
    sealed class RememberingLoader : IFontLoader
    {
        readonly StbTrueTypeSharpLoader inner = new(new StbTrueTypeSharpSettings());
        public IFontSource? First { get; private set; }

        public IFontSource Load(byte[] data)
        {
            var source = inner.Load(data);
            First ??= source;
            return source;
        }
    }
}
