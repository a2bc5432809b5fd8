using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>A pressable UI element; the hit area is the object's graphic.</summary>
public sealed class Button : Component
{
    public Action? onClick;
    public bool interactable = true;
    /// <summary>Reached by the keyboard's focus ring (arrows, Tab) whenever a pointer could press it.</summary>
    public bool focusable = true;
    /// <summary>Where the focus ring lands first when its panel opens.</summary>
    public bool focusFirst;
    /// <summary>A key that presses this button while a pointer could press it (none by default).</summary>
    public Key shortcut = Key.None;
    internal bool pressed;
    Vector3 restScale;

    internal void Press()
    {
        // A pointer and a key may press the same button at once; it shrinks and clicks once.
        if (pressed) return;
        pressed = true;
        restScale = transform.localScale;
        transform.localScale = restScale * 0.94f;
    }

    internal void Release(bool inside)
    {
        if (!pressed) return;
        pressed = false;
        transform.localScale = restScale;
        if (inside && interactable && isActiveAndEnabled) onClick?.Invoke();
    }

    /// <summary>Clicks as a player would; for tests and scripted play.</summary>
    public void Click() { if (interactable && isActiveAndEnabled) onClick?.Invoke(); }

    /// <summary>The picture on the button.</summary>
    public SpriteRenderer? image => gameObject.GetComponent<SpriteRenderer>();
}
