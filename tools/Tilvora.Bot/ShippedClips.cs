using Tilvora.Platform;

namespace Tilvora.Bot;

/// <summary>
/// The clips in assets/sounds with their lengths, so headless effects play on silent voices and
/// cost what they cost in the window; with no clips every effect would take the unknown-name path.
/// </summary>
public static class ShippedClips
{
    public static readonly IReadOnlyList<AudioClip> All =
    [
        new("Fantastic", 1.279f), new("Good", 0.808f), new("Great", 0.84f), new("Nice", 0.924f),
        new("Super", 1.059f), new("You_have_got_it", 1.372f), new("background", 26.667f),
        new("clear_1_row", 0.42f), new("click", 0.06f), new("game_over", 1.5f),
        new("lay_object", 0.12f), new("tap_object", 0.08f),
    ];
}
