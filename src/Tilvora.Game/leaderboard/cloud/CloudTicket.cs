namespace VantorGame;

/// <summary>
/// A sign-in or renewal under way, polled frame by frame. When the player's profile got a new
/// account, <see cref="MovedFrom"/> is the key its entry had before.
/// </summary>
public sealed class CloudTicket
{
    public static readonly CloudTicket Ready = new() { IsDone = true };

    public bool IsDone { get; private set; }
    /// <summary>Why the player is not signed in; null on success.</summary>
    public string? Error { get; private set; }
    public string? MovedFrom { get; private set; }
    /// <summary>The sign-in failed because the social network holds no token: only a new login helps.</summary>
    public bool LoginNeeded { get; private set; }

    internal static CloudTicket Failed(string error) => new() { IsDone = true, Error = error };

    internal void Succeed(string? movedFrom)
    {
        MovedFrom = movedFrom;
        IsDone = true;
    }

    internal void Fail(string error, bool loginNeeded = false)
    {
        Error = error;
        LoginNeeded = loginNeeded;
        IsDone = true;
    }
}
