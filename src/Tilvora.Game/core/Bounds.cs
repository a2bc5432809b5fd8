using System.Numerics;

/// <summary>An axis-aligned box; the border counts as inside.</summary>
public readonly record struct Bounds(Vector3 min, Vector3 max)
{
    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}
