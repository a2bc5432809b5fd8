namespace Tilvora.Platform;

/// <summary>The social network's SDK: start-up and app activation.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread once it is up.</summary>
    void Init(Action onInitComplete);
    /// <summary>
    /// Starts the SDK and tells <paramref name="onHideUnity"/> when its own screens cover (false) or
    /// uncover (true) the game; a network without such screens never calls it.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity) => Init(onInitComplete);
    void ActivateApp();
}
