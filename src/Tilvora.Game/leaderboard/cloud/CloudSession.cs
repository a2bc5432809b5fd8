namespace VantorGame;

/// <summary>
/// One signed-in player in the cloud project: the ID token the database checks (memory only), the
/// refresh token that renews it, the account's id and when the ID token runs out.
/// </summary>
public sealed record CloudSession(string IdToken, string RefreshToken, string LocalId, DateTime ExpiresAtUtc, TimeSpan Lifetime)
{
    /// <summary>
    /// From this moment on the token is renewed before it is used again: a quarter of its life
    /// before it runs out, at most five minutes, so a request never carries a token about to expire.
    /// </summary>
    public DateTime RenewAtUtc => ExpiresAtUtc - TimeSpan.FromTicks(Math.Min(Lifetime.Ticks / 4, TimeSpan.FromMinutes(5).Ticks));

    public bool NeedsRenewal(DateTime nowUtc) => nowUtc >= RenewAtUtc;

    // The tokens stay out of every printed form of the record.
    public override string ToString() => "CloudSession { LocalId = " + LocalId + ", ExpiresAtUtc = " + ExpiresAtUtc.ToString("O") + " }";
}
