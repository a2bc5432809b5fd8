using System.Numerics;

namespace Tilvora.Platform;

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
