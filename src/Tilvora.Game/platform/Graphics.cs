using System.Numerics;

namespace Tilvora.Platform;

/// <summary>Draw layers; within a layer, objects draw in hierarchy order.</summary>
public static class Layers
{
    public const int Background = -100;
    public const int Board = 0;
    public const int Cells = 10;
    public const int Pieces = 20;
    public const int Effects = 30;
    public const int Ui = 100;
}

/// <summary>Something drawn at its transform: a rectangle of <see cref="Size"/> local units.</summary>
public abstract class Graphic : Component
{
    public Vector2 Size = Vector2.One;
    public Rgba color = Rgba.White;
    public int Layer;
    /// <summary>Takes pointer presses (UI only): blocks the board and routes to buttons.</summary>
    public bool RaycastTarget;

    public Vector2 WorldSize
    {
        get { var s = transform.lossyScale; return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)); }
    }

    public bool Contains(Vector2 world)
    {
        var p = transform.position;
        var half = WorldSize / 2;
        return world.X >= p.X - half.X && world.X <= p.X + half.X && world.Y >= p.Y - half.Y && world.Y <= p.Y + half.Y;
    }
}

/// <summary>A sprite from the atlas, chosen by name, tinted by colour and alpha.</summary>
public sealed class SpriteRenderer : Graphic
{
    public string? sprite;
}

public enum TextAlign { Center, Left, Right }

/// <summary>A line of text; <see cref="FontSize"/> is the glyph height in local units.</summary>
public sealed class TextRenderer : Graphic
{
    public string text = "";
    public float FontSize = 32;
    public TextAlign Align = TextAlign.Center;
    public bool Bold = true;
}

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
