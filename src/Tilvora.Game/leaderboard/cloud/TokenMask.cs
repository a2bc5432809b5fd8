namespace VantorGame;

/// <summary>Hides credentials in text bound for the log, an error or a screen, and says where they may travel.</summary>
public static class TokenMask
{
    public const string Hidden = Secrets.Hidden;

    /// <summary>The text with every token this run holds, and the value of every token parameter, replaced ("auth=***").</summary>
    public static string Apply(string text) => Secrets.Mask(text);

    /// <summary>
    /// Whether a credential may travel to <paramref name="address"/>: over https, or plain http
    /// to this machine's own loopback address (a stand-in service).
    /// </summary>
    public static bool MayCarry(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));

    /// <summary>Whether <paramref name="url"/> is on the service at <paramref name="baseUrl"/>: the same scheme, host and port.</summary>
    public static bool SameService(string url, string baseUrl) =>
        Uri.TryCreate(url, UriKind.Absolute, out var a) && Uri.TryCreate(baseUrl, UriKind.Absolute, out var b)
        && Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
