namespace VantorGame;

/// <summary>Banner sizes of the full advertising network, in phone points.</summary>
public enum AdSize
{
    /// <summary>320 x 50.</summary>
    Banner,
    /// <summary>300 x 250.</summary>
    MediumRectangle,
}
