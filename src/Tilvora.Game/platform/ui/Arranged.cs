using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>
/// Lays its object for the arrangement of the moment, and again whenever the view changes
/// (a resize, full screen, the other arrangement, a scene's new centre). Every screen and panel
/// places what differs between the arrangements through one of these, so a new panel follows
/// the window with no code of its own beyond its two places.
/// </summary>
public sealed class Arranged : Component
{
    static readonly List<Arranged> live = new();
    static int laidVersion = int.MinValue;

    Action<Arrangement>? place;
    // Covers are laid after every placement, since they read where their parent ended up.
    bool cover;

    /// <summary>Runs <paramref name="place"/> now and at every change of the view.</summary>
    public static Arranged On(GameObject go, Action<Arrangement> place, bool afterPlacements = false)
    {
        var a = go.AddComponent<Arranged>();
        a.place = place;
        a.cover = afterPlacements;
        a.Lay();
        return a;
    }

    /// <summary>Puts the object at one local point in portrait and another in landscape.</summary>
    public static Arranged Place(GameObject go, Vector2 portrait, Vector2 landscape) => On(go, a =>
    {
        var p = a == Arrangement.Landscape ? landscape : portrait;
        go.transform.localPosition = new Vector3(p.X, p.Y, go.transform.localPosition.Z);
    });

    /// <summary>
    /// Makes a picture cover the whole window whatever its shape, around the view's middle; with
    /// <paramref name="keepShape"/> it keeps the proportions it was built with and overflows instead.
    /// </summary>
    public static Arranged Cover(SpriteRenderer picture, bool keepShape = false)
    {
        var built = picture.Size;
        return On(picture.gameObject, _ =>
        {
            var t = picture.transform;
            var parent = t.parent;
            float sx = parent == null ? 1 : MathF.Abs(parent.lossyScale.X), sy = parent == null ? 1 : MathF.Abs(parent.lossyScale.Y);
            if (sx < 1e-4f || sy < 1e-4f) return;
            // A little past the edges, so rounding never leaves a hairline of the clear colour.
            float w = Camera.VisibleWidth + 0.1f, h = Camera.VisibleHeight + 0.1f;
            if (keepShape && built.X > 0 && built.Y > 0)
            {
                float k = MathF.Max(w / built.X, h / built.Y);
                w = built.X * k;
                h = built.Y * k;
            }
            var centre = new Vector3(Camera.Centre.X, Camera.Centre.Y, t.position.Z);
            var local = parent == null ? centre : parent.InverseTransformPoint(centre);
            t.localPosition = new Vector3(local.X, local.Y, t.localPosition.Z);
            picture.Size = new Vector2(w / sx, h / sy);
        }, afterPlacements: true);
    }

    public void Lay()
    {
        if (place == null || IsDestroyed) return;
        place(Camera.Arrangement);
    }

    protected override void Awake() => live.Add(this);
    protected override void OnDestroy() => live.Remove(this);

    /// <summary>Lays everything again if the view changed since the last time; the frame calls it first.</summary>
    public static void Follow()
    {
        if (laidVersion == Camera.Version) return;
        LayAll();
    }

    /// <summary>Lays every arranged object, placements first, then covers.</summary>
    public static void LayAll()
    {
        laidVersion = Camera.Version;
        // Indexed over a snapshot count: a layout may add objects (never remove them).
        int n = live.Count;
        for (int i = 0; i < n && i < live.Count; i++) if (!live[i].cover) live[i].Lay();
        for (int i = 0; i < n && i < live.Count; i++) if (live[i].cover) live[i].Lay();
    }

    /// <summary>Forgets every registration (the engine's reset).</summary>
    public static void Reset()
    {
        live.Clear();
        laidVersion = int.MinValue;
    }
}
