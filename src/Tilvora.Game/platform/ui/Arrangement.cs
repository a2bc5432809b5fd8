namespace Tilvora.Platform.UI;

/// <summary>How a screen is laid out: chosen by the window's shape, never by a screen of its own.</summary>
public enum Arrangement
{
    /// <summary>Taller than wide (or square): the phone's column, the 9:16 frame.</summary>
    Portrait,
    /// <summary>Wider than tall: a 16:9 frame, the board on one side and the rest beside it.</summary>
    Landscape,
}
