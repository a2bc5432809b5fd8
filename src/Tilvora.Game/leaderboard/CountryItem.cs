using Tilvora.Platform;

namespace VantorGame;

/// <summary>Shows a country's name and flag for a two-letter code.</summary>
public sealed partial class CountryItem : Component
{
    /// <summary>
    /// Must stay a key of COUTRY_CODES: ToCountryCode indexes the table with it when a lookup
    /// misses, so without that entry each unknown code would throw KeyNotFoundException instead of
    /// showing a name. UpdateCountry also uses it to choose the flag when it gets no code.
    /// </summary>
    public const string DefaultCode = "US";
    /// <summary>
    /// Joined directly to the code with nothing added between or after, so the trailing slash is
    /// needed: "VN" is loaded as "Flags/VN". The flag pictures have to be stored under names that
    /// match the codes.
    /// </summary>
    public const string FlagPath = "Flags/";

    /// <summary>
    /// May be null, in which case UpdateCountry skips the flag and does not call the loader at all.
    /// When it is set, its picture changes only after a flag has been found.
    /// </summary>
    public SpriteRenderer? imageCountry;
    /// <summary>
    /// May be null independently of imageCountry, so an item can show the name alone, the flag
    /// alone, or both.
    /// </summary>
    public TextRenderer? textCountry;

    /// <summary>The name for a code; "United States" for any code the table lacks.</summary>
    public string ToCountryCode(string countryCode) =>
        countryCode != null && COUTRY_CODES.TryGetValue(countryCode, out var name) ? name : COUTRY_CODES[DefaultCode];

    /// <summary>Shows the name and flag; a code without a flag keeps the flag already shown.</summary>
    public void UpdateCountry(string countryCode)
    {
        // Done before both lookups so that name and flag agree on the default. Without this step
        // an empty code would still give "United States" through the fallback in ToCountryCode,
        // but LoadFlag would return null and leave the earlier flag beside it. Only null and empty
        // are replaced; an unknown or lower-case code goes on unchanged.
        if (string.IsNullOrEmpty(countryCode)) countryCode = DefaultCode;
        // ToCountryCode returns the display name, not a code, and gives a name even on a miss:
        // "VN" becomes "Vietnam", while "vn" is not in the table and becomes "United States".
        if (textCountry != null) textCountry.text = ToCountryCode(countryCode);
        // The flag is looked up by the code itself, not by the name just chosen, so the name's
        // fallback does not carry over: "XX" shows "United States" but asks for "Flags/XX". The
        // pattern matches only a non-null picture, so a miss skips the assignment rather than
        // blanking the image.
        if (imageCountry != null && LoadFlag(countryCode) is { } flag) imageCountry.picture = flag;
    }

    /// <summary>The flag picture for a code, or none. The code may be outside input: the loader only looks it up.</summary>
    public static Picture? LoadFlag(string countryCode) =>
        string.IsNullOrEmpty(countryCode) ? null : Platform.Pictures.Load(FlagPath + countryCode);
}
