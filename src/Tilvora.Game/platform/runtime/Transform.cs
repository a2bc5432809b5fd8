/*
 * Links objects into a tree and turns local values into world ones by walking up the parents.
 * Nothing derived is cached, so a change to a parent shows in its descendants at the next read, at
 * a cost that grows with depth. SetParent keeps the parent link, the child lists and the engine's
 * roots in step. When a move or SetActive changes the effective active state, PropagateActive
 * carries it down to the components.
 */
using System.Numerics;

namespace Tilvora.Platform.Runtime;

/// <summary>Position, scale and z rotation relative to a parent; world values are derived on demand.</summary>
public sealed class Transform
{
    // Most objects never get a child: their list is made with the first one, and until then they
    // all read one shared empty list, which nothing ever adds to.
    static readonly List<Transform> NoChildren = new(0);
    List<Transform>? childList;
    internal List<Transform> children => childList ?? NoChildren;
    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float localRotationZ;

    internal Transform(GameObject owner) { gameObject = owner; }

    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public string name => gameObject.name;

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        // World position and active state both come from the parent chain, so they must be read
        // before the link changes.
        Vector3 world = position;
        bool wasActive = gameObject.activeInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else Engine.RemoveRoot(gameObject);
        parent = newParent;
        if (parent != null) (parent.childList ??= new()).Add(this);
        else Engine.AddRoot(gameObject);
        // The setter works through the new parent, so it has to run after relinking. Only the
        // position is kept; local scale and rotation stay as they were and combine with the new
        // ancestors.
        if (worldPositionStays) position = world;
        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive) PropagateActive(isActive);
    }

    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public float rotationZ
    {
        get
        {
            float r = localRotationZ;
            for (var p = parent; p != null; p = p.parent) r += p.localRotationZ;
            return r;
        }
    }

    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Scales, then rotates, then moves. With this transform at (1, 0), scale 2 and rotation 90,
    /// local (1, 0) becomes (2, 0), then (0, 2), and lands at (1, 2). Reading position here calls
    /// the parent's TransformPoint, so the recursion ends at the root.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 s = lossyScale;
        Vector2 v = Rotate(new Vector2(local.X * s.X, local.Y * s.Y), rotationZ);
        Vector3 origin = position;
        return new Vector3(origin.X + v.X, origin.Y + v.Y, origin.Z + local.Z * s.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: (1, 2) in that example gives (0, 2), then (2, 0),
    /// then (1, 0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 origin = position;
        Vector3 s = lossyScale;
        Vector2 v = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -rotationZ);
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(world.Z - origin.Z, s.Z));
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; returning 0 keeps infinities and NaN out of
    /// localPosition.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    internal void PropagateActive(bool active)
    {
        var obj = gameObject;
        // Only enabling stops here. SetActive(false) has already cleared the flag when it calls,
        // and the disable calls must still go out.
        if (!obj.activeSelf && active) return;
        // Indexed loops: the ghost toggles cells every frame of a drag, and this must not allocate.
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (active) list[i].InvokeEnable(); else list[i].InvokeDisable();
        }
        // A child switched off by itself was inactive before and stays so, hence its whole branch
        // is skipped in both directions.
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) children[i].PropagateActive(active);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }
}
