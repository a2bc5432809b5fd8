namespace VantorGame;

/// <summary>The end of a login: logged in, refused with an error text, or cancelled by the player (no error).</summary>
public sealed record LoginResult(bool LoggedIn, string? Error, bool Cancelled)
{
    public static LoginResult Success() => new(true, null, false);
    public static LoginResult Failure(string error) => new(false, error, false);
    public static LoginResult Cancel() => new(false, null, true);
}
