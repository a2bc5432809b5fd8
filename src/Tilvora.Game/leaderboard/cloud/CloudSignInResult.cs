namespace VantorGame;

/// <summary>The outcome of one exchange with the sign-in or token service.</summary>
public sealed record CloudSignInResult(CloudSession? Session, string? Error, bool AccountGone)
{
    public static CloudSignInResult Success(CloudSession session) => new(session, null, false);
    public static CloudSignInResult Failure(string error, bool accountGone = false) => new(null, error, accountGone);
}
