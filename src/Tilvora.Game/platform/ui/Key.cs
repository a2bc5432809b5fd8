namespace Tilvora.Platform.UI;

/// <summary>
/// The keys the game reads; the host maps its own key codes onto these, and gamepad buttons are
/// mapped onto them too (<see cref="PadButton"/>), so every handler serves both.
/// </summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Left, Right, Up, Down, D1, D2, D3, F11, LeftAlt, RightAlt,
    Backspace, Delete, Home, End, LeftShift, RightShift,
    /// <summary>Pauses and resumes (the keyboard's Pause or P, the gamepad's Start).</summary>
    Pause,
    /// <summary>Cycles backwards (the gamepad's left shoulder; Shift+Tab on a keyboard).</summary>
    Previous,
    /// <summary>Cycles forwards (the gamepad's right shoulder; Tab on a keyboard).</summary>
    Next,
}
