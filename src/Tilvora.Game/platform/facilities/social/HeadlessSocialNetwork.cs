/*
 * Answers for the social SDK where there is none, so game code can run its login, graph and invite
 * paths unchanged. Those answers go through MainThread.Post, never straight back into the caller.
 */
namespace Tilvora.Platform.Facilities;

/// <summary>No social network: reports initialised at once; a login is cancelled and graph reads fail, a frame later.</summary>
public sealed class HeadlessSocialNetwork : ISocialNetwork
{
    public const string NoNetwork = "No social network";

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }
    /// <summary>
    /// Unlike the other callbacks, this one runs before Init returns, with IsInitialized already
    /// true.
    /// </summary>
    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() => Activations++;

    public bool IsLoggedIn => false;
    public string? AccessTokenUserId => null;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback) =>
        MainThread.Post(() => callback(LoginResult.Cancel()));

    public void API(string query, HttpMethod method, Action<GraphResult> callback) =>
        MainThread.Post(() => callback(GraphResult.Failure(NoNetwork)));

    public void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback)
    {
        // The callback is optional, so null is checked before anything is posted.
        if (callback != null) MainThread.Post(() => callback(new AppInviteResult(NoNetwork, false)));
    }
}
