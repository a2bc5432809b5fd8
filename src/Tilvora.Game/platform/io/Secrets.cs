using System.Text.RegularExpressions;

namespace Tilvora.Platform.IO;

/// <summary>
/// The credentials this run holds (ID, refresh and access tokens, client tokens), so that every
/// text bound for the log or a screen can be cleared of them wherever a service echoes them, and
/// the parameter names that carry a token in an address or a form.
/// </summary>
public static partial class Secrets
{
    public const string Hidden = "***";
    // Shorter texts are too likely to be ordinary words; no real token is this short.
    const int MinLength = 8;
    // Renewals add a token an hour; the oldest are forgotten past this many.
    const int MaxHeld = 256;

    static readonly Lock gate = new();
    static readonly List<string> held = [];

    [GeneratedRegex(@"\b(auth|id_token|refresh_token|access_token|idToken|refreshToken)=[^&\s""']*")]
    private static partial Regex Parameter();

    [GeneratedRegex(@"(^|[?&])(auth|id_token|refresh_token|access_token|idToken|refreshToken)=")]
    private static partial Regex ParameterName();

    /// <summary>Remembers <paramref name="secret"/> for <see cref="Mask"/>; a short or empty text is ignored.</summary>
    public static void Hold(string? secret)
    {
        if (secret == null || secret.Length < MinLength) return;
        lock (gate)
        {
            if (held.Contains(secret)) return;
            if (held.Count >= MaxHeld) held.RemoveAt(0);
            held.Add(secret);
        }
    }

    /// <summary>
    /// The text with every held secret, as written or percent-encoded, and the value of every
    /// token parameter ("auth=***") replaced by <see cref="Hidden"/>.
    /// </summary>
    public static string Mask(string text)
    {
        if (text.Length == 0) return text;
        lock (gate)
        {
            foreach (var s in held)
            {
                if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Hidden, StringComparison.Ordinal);
                string escaped = Uri.EscapeDataString(s);
                if (escaped != s && text.Contains(escaped, StringComparison.Ordinal)) text = text.Replace(escaped, Hidden, StringComparison.Ordinal);
            }
        }
        return text.Contains('=') ? Parameter().Replace(text, m => m.Groups[1].Value + "=" + Hidden) : text;
    }

    /// <summary>Whether an address's query (or a form) names a token parameter.</summary>
    public static bool HasTokenParameter(string query) => query.Length > 0 && ParameterName().IsMatch(query);
}
