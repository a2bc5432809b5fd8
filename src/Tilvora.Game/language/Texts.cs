using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Tilvora.Localization;

/// <summary>
/// The words the player reads, in the language chosen. The game's code keeps writing its English
/// texts as before (the log, stored values and the database stay English); a text is turned into
/// the chosen language where it is shown (<see cref="Shown"/>), found by its English form as a
/// message id is. A text that carries a value ("Need {0} more coins") is found by its pattern and the
/// value carried over. English is the fallback for a key a language lacks.
/// </summary>
public static class Texts
{
    static readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    static Dictionary<string, string>? englishByText;
    static List<(Regex Pattern, string Key)>? patterns;
    static readonly Dictionary<string, string> shownCache = new(StringComparer.Ordinal);
#if DEBUG
    static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
#endif

    /// <summary>The language shown now.</summary>
    public static Language Current { get; private set; } = Languages.English;

    /// <summary>Counts changes of language, so a text drawn before one knows to look again.</summary>
    public static int Version { get; private set; }

    /// <summary>Raised after the language changed, for what is not a drawn text (window title and the like).</summary>
    public static event Action? Changed;

    /// <summary>The culture dates are written in: the system's own while it speaks the chosen language, so its order of day and month is kept.</summary>
    public static CultureInfo DateCulture =>
        CultureInfo.CurrentCulture.TwoLetterISOLanguageName == Current.Culture.TwoLetterISOLanguageName ? CultureInfo.CurrentCulture : Current.Culture;

    /// <summary>Shows <paramref name="language"/> from now on; every drawn text follows in the next frame.</summary>
    public static void Use(Language language)
    {
        if (language == Current) return;
        Current = language;
        shownCache.Clear();
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The keys and English texts every language translates.</summary>
    public static IReadOnlyDictionary<string, string> English => Table(Languages.English);

    /// <summary>A language's own table as shipped (without the English fallback), for checks.</summary>
    public static IReadOnlyDictionary<string, string> Table(Language language)
    {
        lock (tables)
        {
            if (!tables.TryGetValue(language.Code, out var table))
                tables[language.Code] = table = TextTable.Parse(Read(language.Code), language.Code + ".txt");
            return table;
        }
    }

    /// <summary>The text of <paramref name="key"/> in the language shown, English where it has none.</summary>
    public static string Get(string key)
    {
        if (!Current.IsEnglish && Table(Current).TryGetValue(key, out var text)) return text;
        if (!English.TryGetValue(key, out var english)) throw new KeyNotFoundException("no text '" + key + "'");
        if (!Current.IsEnglish) ReportMissing(key);
        return english;
    }

    /// <summary>
    /// What the player reads for a text the game wrote in English: its translation, found whole, by
    /// its pattern, or line by line; any other text (a name, a number) as it is.
    /// </summary>
    public static string Shown(string english)
    {
        if (Current.IsEnglish || english.Length == 0) return english;
        if (shownCache.TryGetValue(english, out var shown)) return shown;
        shown = Translate(english);
        // Scores and names pass through here too; a long session must not keep every one.
        if (shownCache.Count > 4096) shownCache.Clear();
        shownCache[english] = shown;
        return shown;
    }

    static string Translate(string english)
    {
        if (Whole(english) is { } whole) return whole;
        if (!english.Contains('\n')) return english;
        // A text made of known lines ("Your best: 10\nNobody is on the board yet."): each run of
        // lines that is a text of its own, the longest first.
        var lines = english.Split('\n');
        var parts = new List<string>();
        for (int i = 0; i < lines.Length;)
        {
            int end = lines.Length;
            string? found = null;
            for (; end > i + 1; end--)
                if ((found = Whole(string.Join('\n', lines[i..end]))) != null) break;
            parts.Add(found ?? Whole(lines[i]) ?? lines[i]);
            i = found != null ? end : i + 1;
        }
        return string.Join('\n', parts);
    }

    static string? Whole(string english)
    {
        EnsureIndex();
        if (englishByText!.TryGetValue(english, out var key)) return Get(key);
        foreach (var (pattern, k) in patterns!)
        {
            var m = pattern.Match(english);
            if (!m.Success) continue;
            // A value that is itself a text (a theme's name) is shown translated too.
            var values = new object[Placeholders(English[k])];
            for (int i = 0; i < values.Length; i++)
                values[i] = m.Groups["v" + i] is { Success: true } g ? Whole(g.Value) ?? g.Value : "";
            return string.Format(CultureInfo.InvariantCulture, Get(k), values);
        }
        return CountryNames.Shown(english, Current);
    }

    static void EnsureIndex()
    {
        if (patterns != null) return;
        var byText = new Dictionary<string, string>(StringComparer.Ordinal);
        var found = new List<(Regex, string)>();
        foreach (var (key, text) in English)
        {
            if (text.Contains("{0}", StringComparison.Ordinal))
            {
                // Escape leaves "{0}" as "\{0}"; each becomes a named group, as the translation may order
                // them otherwise, and stays within its line, so a text of several lines is read line by line. Greedy,
                // so a name with spaces before a number at the end ("{0} {1}") keeps its spaces.
                string rx = "^" + Regex.Replace(Regex.Escape(text), @"\\\{(\d)}", "(?<v$1>[^\n]+)") + "$";
                found.Add((new Regex(rx, RegexOptions.CultureInvariant), key));
            }
            else byText.TryAdd(text, key);
        }
        englishByText = byText;
        patterns = found;
    }

    static int Placeholders(string text)
    {
        int n = 0;
        while (text.Contains("{" + n + "}", StringComparison.Ordinal)) n++;
        return n;
    }

    static void ReportMissing(string key)
    {
#if !DEBUG
        _ = key;
#else
        lock (reportedMissing)
            if (reportedMissing.Add(Current.Code + "/" + key))
                Tilvora.Platform.Runtime.Debug.LogWarning("Text '" + key + "' missing in " + Current.Code + "; shown in English");
#endif
    }

    static string Read(string code)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("texts/" + code + ".txt")
            ?? throw new InvalidOperationException("no texts for language '" + code + "'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
