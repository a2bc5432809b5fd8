using Tilvora.Platform;

namespace Tilvora.Screens.Panels;

/// <summary>
/// A panel that holds the keyboard while it shows, so Enter, Space and letters reach it alone and
/// not the board or the focus ring under it.
/// </summary>
public abstract class KeyboardPanel : Component
{
    protected override void OnEnable() => Input.BeginTextEntry();
    protected override void OnDisable() => Input.EndTextEntry();
}
