namespace VantorGame;

/// <summary>How a video of the video-only network ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
