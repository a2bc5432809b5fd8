namespace Tilvora.Platform.Facilities;

/// <summary>The video-only advertising network: full-screen videos by placement, loaded by the network itself.</summary>
public interface IVideoAdNetwork
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    /// <summary>Whether a video of the placement can be shown now; null is the default placement.</summary>
    bool IsReady(string? placementId = null);
    /// <summary>Shows a video; <paramref name="resultCallback"/> hears once how it ended (failed at once when none is ready).</summary>
    void Show(string? placementId, Action<ShowResult>? resultCallback);
}
