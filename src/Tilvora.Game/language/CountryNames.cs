using System.Globalization;
using VantorGame;

namespace Tilvora.Localization;

/// <summary>
/// A country's name in the language shown, where the system's culture data has one: the region's
/// own name in a culture of that language and country (a French reader sees "Suisse" for
/// Switzerland, "Canada" for Canada), else the game's English table.
/// </summary>
public static class CountryNames
{
    static Dictionary<string, string>? codeByName;

    /// <summary>The shown name for a name of the game's table, or null when it is none or no culture data has it.</summary>
    public static string? Shown(string english, Language language)
    {
        codeByName ??= CountryItem.COUTRY_CODES.GroupBy(e => e.Value).ToDictionary(g => g.Key, g => g.First().Key, StringComparer.Ordinal);
        if (!codeByName.TryGetValue(english, out var code)) return null;
        // Chinese cultures name their script ("zh-Hans-CN"); the others their language alone ("fr-CH").
        string prefix = language.Code.StartsWith("zh", StringComparison.Ordinal) ? language.Code : language.Culture.TwoLetterISOLanguageName;
        try
        {
            var culture = CultureInfo.GetCultureInfo(prefix + "-" + code, predefinedOnly: true);
            string name = new RegionInfo(culture.Name).NativeName;
            return name.Length > 0 ? name : null;
        }
        catch (Exception e) when (e is CultureNotFoundException or ArgumentException)
        {
            return null;
        }
    }
}
