using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>Something drawn at its transform: a rectangle of <see cref="Size"/> local units.</summary>
public abstract class Graphic : Component
{
    public Vector2 Size = Vector2.One;
    public Rgba color = Rgba.White;
    public int Layer;
    /// <summary>Takes pointer presses (UI only): blocks the board and routes to buttons.</summary>
    public bool RaycastTarget;
    /// <summary>When set, drawn only inside that graphic's (unrotated) rectangle: rows of a scrolled list.</summary>
    public Graphic? ClipTo;
    /// <summary>
    /// Place among the graphics of one clipped list row. The renderer draws each place across all
    /// rows together (every row's background, then every name...), so fifty rows cost a handful of
    /// texture switches; rows do not overlap, and within a row the order stays.
    /// </summary>
    public int ClipOrder;
    /// <summary>
    /// Changes only with the look, the window size or the arrangement (the backdrop, the board):
    /// the renderer may draw a run of still graphics from one picture it prepares and remakes
    /// whenever what they show differs.
    /// </summary>
    public bool Still;

    public Vector2 WorldSize
    {
        get { var s = transform.lossyScale; return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)); }
    }

    /// <summary>The world rectangle: left, bottom, right, top.</summary>
    public (float Left, float Bottom, float Right, float Top) WorldRect
    {
        get { var p = transform.position; var half = WorldSize / 2; return (p.X - half.X, p.Y - half.Y, p.X + half.X, p.Y + half.Y); }
    }

    public bool Contains(Vector2 world)
    {
        if (ClipTo != null && ClipTo != this && !ClipTo.Contains(world)) return false;
        var p = transform.position;
        var half = WorldSize / 2;
        return world.X >= p.X - half.X && world.X <= p.X + half.X && world.Y >= p.Y - half.Y && world.Y <= p.Y + half.Y;
    }
}
