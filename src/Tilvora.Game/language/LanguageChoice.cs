using System.Globalization;

namespace Tilvora.Localization;

/// <summary>
/// Which language the game speaks: the one given for the run, else the one the player chose (kept
/// under its own key), else the operating system's. The system's is not stored, so a player who
/// has never chosen follows the system when it changes.
/// </summary>
public static class LanguageChoice
{
    /// <summary>Applies the language at start, before the first scene is built.</summary>
    public static void Start()
    {
        if (Platform.Platform.RunLanguage is { } run)
        {
            var given = Languages.Find(run);
            if (given != null) { Texts.Use(given); return; }
            Debug.LogWarning("Language \"" + run + "\" is not one the game speaks; using the chosen one");
        }
        string? stored = DataManager.GetLanguage();
        if (stored == null) Debug.LogWarning("Stored language is not a text; following the system");
        else if (stored.Length > 0)
        {
            if (Languages.Find(stored) is { } chosen) { Texts.Use(chosen); return; }
            Debug.LogWarning("Unknown language \"" + stored + "\" stored; following the system");
        }
        Texts.Use(FromSystem());
    }

    /// <summary>The shipped language nearest the operating system's.</summary>
    public static Language FromSystem()
    {
        string? name = Platform.Platform.SystemLanguage;
        if (string.IsNullOrEmpty(name)) return Languages.English;
        try { return Languages.ForCulture(CultureInfo.GetCultureInfo(name)); }
        catch (CultureNotFoundException) { return Languages.English; }
    }

    /// <summary>The player's choice: shown at once everywhere and kept for the next start.</summary>
    public static void Choose(Language language)
    {
        Texts.Use(language);
        DataManager.SetLanguage(language.Code);
        Debug.Log("Language chosen: " + language.Code);
    }
}
