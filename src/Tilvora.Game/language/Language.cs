using System.Globalization;

namespace Tilvora.Localization;

/// <summary>A language the game speaks: its code (as stored and as given to <c>--lang</c>) and its own name for itself.</summary>
public sealed record Language(string Code, string Name)
{
    /// <summary>The culture its dates are written in.</summary>
    public CultureInfo Culture => CultureInfo.GetCultureInfo(Code);

    public bool IsEnglish => Code == Languages.English.Code;
}
