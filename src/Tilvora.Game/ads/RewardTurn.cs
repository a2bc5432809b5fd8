namespace VantorGame;

/// <summary>What one rewarded-video turn came to, as the button that asked for it sees it.</summary>
public enum RewardTurn
{
    /// <summary>A video is showing.</summary>
    Showing,
    /// <summary>No video could be shown and the player was told so.</summary>
    Told,
    /// <summary>Dropped: too soon after the last turn.</summary>
    TooSoon,
    /// <summary>The closing turn of a cycle, which shows nothing.</summary>
    CycleClosed,
    /// <summary>Neither network had a video ready, and nothing was said.</summary>
    NothingReady,
}
