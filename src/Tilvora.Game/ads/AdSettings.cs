using System.Globalization;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>How the desktop's test networks behave, read from the settings once at start.</summary>
public sealed class AdSettings
{
    public float LoadSeconds { get; init; } = 1;
    public float CloseSeconds { get; init; } = 3;
    public float VideoSeconds { get; init; } = 5;
    public AdFill Banner { get; init; } = AdFill.Always;
    public AdFill Interstitial { get; init; } = AdFill.Always;
    public AdFill Rewarded { get; init; } = AdFill.Always;
    public AdFill Video { get; init; } = AdFill.Always;
    public AdFill VideoRewarded { get; init; } = AdFill.Always;
    /// <summary>Shows of the video network that fail to play, so its failure path can be seen.</summary>
    public AdFill VideoFails { get; init; } = AdFill.Never;

    public static AdSettings FromConfigs() => new()
    {
        LoadSeconds = Seconds("ADS_LOAD_SECONDS", 1),
        CloseSeconds = Seconds("ADS_CLOSE_SECONDS", 3),
        VideoSeconds = Seconds("ADS_VIDEO_SECONDS", 5),
        Banner = Fill("BANNER_FILL"),
        Interstitial = Fill("INTER_FILL"),
        Rewarded = Fill("REWARD_FILL"),
        Video = Fill("VIDEO_FILL"),
        VideoRewarded = Fill("VIDEO_REWARD_FILL"),
        VideoFails = Fill("VIDEO_FAILS"),
    };

    static AdFill Fill(string name) => AdFill.Parse(name, VantorConfigs.Get(name));

    static float Seconds(string name, float fallback)
    {
        string text = VantorConfigs.Get(name);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0 && v <= 600) return v;
        Debug.LogWarning("Setting " + name + " is not a number of seconds (0..600): '" + text + "'; using " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }
}
