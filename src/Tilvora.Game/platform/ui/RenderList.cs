using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>Everything visible, in draw order: by layer, then hierarchy order.</summary>
public static class RenderList
{
    static readonly List<(long key, Graphic g)> scratch = new();
    static int seq;

    public static void Collect(List<Graphic> output)
    {
        scratch.Clear();
        seq = 0;
        // Indexed: enumerating the read-only view would box an enumerator every frame.
        var roots = Engine.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform);
        scratch.Sort(static (a, b) => a.key.CompareTo(b.key));
        foreach (var (_, g) in scratch) output.Add(g);
    }

    /// <summary>
    /// A hash of everything that decides the picture (what is shown, where, how big, in which
    /// colour, with which sprite or text). Equal hashes: the frame would look as the last one did.
    /// </summary>
    public static int Signature()
    {
        // Hashes what Collect would hand the renderer, so both agree on what is visible.
        signatureList.Clear();
        Collect(signatureList);
        var h = new HashCode();
        h.Add(SpriteSkin.Version);
        foreach (var g in signatureList)
        {
            var t = g.transform;
            h.Add(g.Layer);
            h.Add(t.position);
            h.Add(t.lossyScale);
            h.Add(t.rotationZ);
            h.Add(g.color);
            h.Add(g.Size);
            if (g is SpriteRenderer s) { h.Add(s.sprite); h.Add(s.picture); }
            else if (g is TextRenderer x) { h.Add(x.text); h.Add(x.FontSize); h.Add(x.Align); h.Add(x.Bold); h.Add(x.MaxWidth); h.Add(x.MinScale); }
        }
        return h.ToHashCode();
    }

    static readonly List<Graphic> signatureList = new();

    static void Walk(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        foreach (var c in go.components)
            if (c is Graphic g && !c.IsDestroyed && g.color.a > 0)
                scratch.Add((((long)g.Layer << 32) + seq++, g));
        foreach (var child in t.children) Walk(child);
    }
}
