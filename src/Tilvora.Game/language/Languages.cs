using System.Globalization;

namespace Tilvora.Localization;

/// <summary>Every language the game ships, English first: it is the fallback for a missing text.</summary>
public static class Languages
{
    public static readonly Language English = new("en", "English");

    public static readonly IReadOnlyList<Language> All =
    [
        English,
        new("es", "Español"),
        new("pt-BR", "Português (Brasil)"),
        new("fr", "Français"),
        new("de", "Deutsch"),
        new("it", "Italiano"),
        new("ru", "Русский"),
        new("tr", "Türkçe"),
        new("pl", "Polski"),
        new("id", "Bahasa Indonesia"),
        new("vi", "Tiếng Việt"),
        new("ja", "日本語"),
        new("ko", "한국어"),
        new("zh-Hans", "简体中文"),
    ];

    /// <summary>The language of a code as stored or typed, any case; null for one the game does not ship.</summary>
    public static Language? Find(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        return All.FirstOrDefault(l => string.Equals(l.Code, code.Trim(), StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The shipped language closest to a culture: the same language and script or region first
    /// (Brazil's Portuguese for any Portuguese, Simplified Chinese for zh-CN and zh-SG), English otherwise.
    /// </summary>
    public static Language ForCulture(CultureInfo? culture)
    {
        for (var c = culture; c != null && c.Name.Length > 0; c = c.Parent)
        {
            if (Find(c.Name) is { } exact) return exact;
            if (c.Parent.Name.Length == 0 || c.Parent == c) break;
        }
        if (culture == null || culture.Name.Length == 0) return English;
        string language = culture.TwoLetterISOLanguageName;
        if (language == "zh")
        {
            // Traditional Chinese is not shipped; its readers read English rather than the other script.
            string name = culture.Name;
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? English : Find("zh-Hans")!;
        }
        return All.FirstOrDefault(l => l.Code.Split('-')[0] == language) ?? English;
    }
}
