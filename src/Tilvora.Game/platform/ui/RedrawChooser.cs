namespace Tilvora.Platform.UI;

/// <summary>
/// Chooses, frame by frame, how a window with a kept picture draws. Redrawing the changes into the
/// kept picture and copying it out costs a full-screen pass of its own, and on a software
/// rasteriser it finishes the frame's drawing inside the frame: it pays only while the changes stay
/// small, such as a screen at rest with a pulsing button. While the player acts or much of the view
/// moves (play, drags, effects), the frame is drawn whole, straight to the window, as the kept
/// picture would only add to it.
/// </summary>
public sealed class RedrawChooser
{
    /// <summary>Changes over more of the view than this are not small.</summary>
    public const float SmallFraction = 0.125f;
    /// <summary>Frames of small changes, with nothing held, before the kept picture is used again.</summary>
    public const int QuietFrames = 30;

    int quiet;

    /// <summary>The frame last chosen is drawn into the kept picture.</summary>
    public bool Keep { get; private set; }

    /// <summary>
    /// Takes one compared frame: <paramref name="whole"/> when it changes everywhere, else the area
    /// of its changed regions against the view's; <paramref name="acting"/> while the player holds
    /// the pointer or a key. Returns <see cref="Keep"/>.
    /// </summary>
    public bool Choose(bool whole, long changedArea, long viewArea, bool acting)
    {
        bool small = !whole && !acting && changedArea <= SmallFraction * viewArea;
        quiet = small ? Math.Min(quiet + 1, QuietFrames) : 0;
        return Keep = quiet >= QuietFrames;
    }
}
