using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The video-only network on the desktop: test videos drawn on the <see cref="AdStage"/> in its
/// own look. Like the phone SDK it loads its placements itself, from the start and again after
/// each show; a load that does not fill is tried again after the load delay.
/// </summary>
public sealed class DesktopVideoNetwork(AdSettings settings) : IVideoAdNetwork
{
    public const string DefaultPlacement = "video";

    readonly Dictionary<string, bool> ready = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);

    public AdSettings Settings { get; } = settings;
    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Debug.Log("Test video network started for " + gameId + (testMode ? " in test mode" : ""));
        Load(DefaultPlacement);
        Load(VantorAdsManager.RewardedPlacement);
    }

    static string Name(string? placementId) => string.IsNullOrEmpty(placementId) ? DefaultPlacement : placementId;

    public bool IsReady(string? placementId = null) => ready.TryGetValue(Name(placementId), out bool r) && r;

    void Load(string placement)
    {
        if (!loading.Add(placement)) return;
        var fill = placement == DefaultPlacement ? Settings.Video : Settings.VideoRewarded;
        AdStage.Get().After(Settings.LoadSeconds, () =>
        {
            loading.Remove(placement);
            if (fill.Next()) ready[placement] = true;
            else
            {
                Debug.Log("Test video not filled: " + placement);
                Load(placement);
            }
        });
    }

    public void Show(string? placementId, Action<ShowResult>? resultCallback)
    {
        string name = Name(placementId);
        var kind = name == DefaultPlacement ? AdStage.Kind.Video : AdStage.Kind.VideoRewarded;
        if (IsReady(name) && Settings.VideoFails.Next())
        {
            Debug.Log("Test video failed to play: " + name);
            ready[name] = false;
            Load(name);
            resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        if (!IsReady(name) || !AdStage.Get().ShowFullScreen(kind, Settings, null, watched =>
            {
                Load(name);
                resultCallback?.Invoke(watched ? ShowResult.Finished : ShowResult.Skipped);
            }, null))
        {
            resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        ready[name] = false;
    }
}
