namespace Tilvora.Platform.Facilities;

/// <summary>
/// The video-only network without a screen: a placement is ready only when a test says so, and
/// a show waits for the test to end it with <see cref="End"/>.
/// </summary>
public sealed class HeadlessVideoAdNetwork : IVideoAdNetwork
{
    public const string DefaultPlacement = "video";

    public bool IsSupported { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool? TestMode { get; private set; }
    public int Initializations { get; private set; }
    /// <summary>Placements with a video ready; <see cref="DefaultPlacement"/> stands for the default one.</summary>
    public HashSet<string> Ready { get; } = new(StringComparer.Ordinal);
    /// <summary>Every show that started, by placement name.</summary>
    public List<string> Shown { get; } = new();
    Action<ShowResult>? pending;
    public bool Showing { get; private set; }

    static string Name(string? placementId) => placementId ?? DefaultPlacement;

    public void Initialize(string gameId, bool testMode)
    {
        Initializations++;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
    }

    public bool IsReady(string? placementId = null) => Ready.Contains(Name(placementId));

    public void Show(string? placementId, Action<ShowResult>? resultCallback)
    {
        string name = Name(placementId);
        if (!Ready.Remove(name)) { resultCallback?.Invoke(ShowResult.Failed); return; }
        Shown.Add(name);
        Showing = true;
        pending = resultCallback;
    }

    /// <summary>Ends the running video with <paramref name="result"/>; the callback hears it once.</summary>
    public void End(ShowResult result)
    {
        if (!Showing) throw new InvalidOperationException("no video is showing");
        Showing = false;
        var cb = pending;
        pending = null;
        cb?.Invoke(result);
    }
}
