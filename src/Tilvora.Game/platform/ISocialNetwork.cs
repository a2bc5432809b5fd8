namespace Tilvora.Platform;

/// <summary>The social network's SDK: start-up and app activation.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread once it is up.</summary>
    void Init(Action onInitComplete);
    void ActivateApp();
    /// <summary>Asks the network to invite friends to the game at <paramref name="link"/>; <paramref name="done"/> hears whether an invite went out.</summary>
    void AppInvite(string link, string? previewImage, Action<bool>? done) => done?.Invoke(false);
}
