using System.Numerics;

namespace Tilvora.Platform;

/// <summary>A pressable UI element; the hit area is the object's graphic.</summary>
public sealed class Button : Component
{
    public Action? onClick;
    public bool interactable = true;
    internal bool pressed;
    Vector3 restScale;

    internal void Press()
    {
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
