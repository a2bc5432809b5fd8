namespace Tilvora.Platform.Facilities;

/// <summary>
/// The social network's SDK: start-up, app activation, login, the access token's user id, graph
/// reads and the app invite. Every callback runs on the main thread, in a later frame than the
/// call that asked for it.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread once it is up.</summary>
    void Init(Action onInitComplete);
    /// <summary>
    /// Starts the SDK and tells <paramref name="onGameShown"/> when its own screens cover (false) or
    /// uncover (true) the game, so the game can pause under them; a network without such screens never calls it.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onGameShown) => Init(onInitComplete);
    void ActivateApp();

    /// <summary>
    /// True when an id is an account the player also uses on other machines, so the leaderboard
    /// may hold a score the player made elsewhere; false for profiles of this machine alone.
    /// </summary>
    bool RoamingAccounts => true;

    bool IsLoggedIn { get; }
    /// <summary>The user id of the current access token; none while nobody is logged in. The token itself never leaves the provider.</summary>
    string? AccessTokenUserId { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback);
    /// <summary>A graph request such as "/me?fields=name"; only GET is served.</summary>
    void API(string query, HttpMethod method, Action<GraphResult> callback);
    void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback);
}
