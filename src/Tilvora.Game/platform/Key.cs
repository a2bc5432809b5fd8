namespace Tilvora.Platform;

/// <summary>The keys the game reads; the host maps its own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Left, Right, Up, Down, D1, D2, D3, F11, LeftAlt, RightAlt,
    Backspace, Delete, Home, End,
}
