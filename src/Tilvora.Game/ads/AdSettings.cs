namespace VantorGame;

/// <summary>
/// How the desktop's test networks behave: the settings in force when it is made, each of which a
/// test may set apart. Each instance counts its own fills.
/// </summary>
public sealed class AdSettings
{
    public float LoadSeconds { get; init; } = VantorConfigs.ADS_LOAD_SECONDS;
    public float CloseSeconds { get; init; } = VantorConfigs.ADS_CLOSE_SECONDS;
    public float VideoSeconds { get; init; } = VantorConfigs.ADS_VIDEO_SECONDS;
    public AdFill Banner { get; init; } = VantorConfigs.BANNER_FILL;
    public AdFill Interstitial { get; init; } = VantorConfigs.INTER_FILL;
    public AdFill Rewarded { get; init; } = VantorConfigs.REWARD_FILL;
    public AdFill Video { get; init; } = VantorConfigs.VIDEO_FILL;
    public AdFill VideoRewarded { get; init; } = VantorConfigs.VIDEO_REWARD_FILL;
    /// <summary>Shows of the video network that fail to play, so its failure path can be seen.</summary>
    public AdFill VideoFails { get; init; } = VantorConfigs.VIDEO_FAILS;

    /// <summary>The settings as loaded from the settings file.</summary>
    public static AdSettings FromConfigs() => new();
}
