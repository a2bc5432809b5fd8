using System.Numerics;
using Tilvora.Platform;

namespace Tilvora.Screens.Builders;

/// <summary>
/// Where a named object of the live scenes is, in whatever arrangement they were built: tests and
/// tools ask for "PanelThemes/Theme_daylight/ThemeAction" rather than copying its pixels, so a
/// layout change moves no test. A path is object names from outer to inner, '/' between them,
/// each inside the one before it (not necessarily its direct child).
/// </summary>
public static class SceneMap
{
    /// <summary>
    /// The one live object at <paramref name="path"/>; throws when there is none or more than one.
    /// A name may carry the place of the one meant among those of that name, in the order they are
    /// laid (a list's rows): "Rows/LeaderRow[2]/Flag" is the third row's flag.
    /// </summary>
    public static GameObject Find(string path)
    {
        var roots = Engine.AllComponents.Select(c => Root(c.transform)).Distinct().ToList();
        IEnumerable<Transform> found = roots;
        bool first = true;
        foreach (var segment in path.Split('/'))
        {
            var (name, index) = Segment(segment, path);
            var within = first ? roots.SelectMany(SelfAndBelow) : found.SelectMany(f => f.Children.SelectMany(SelfAndBelow));
            var matches = within.Where(t => !t.gameObject.IsDestroyed && t.name == name).Distinct().ToList();
            if (index is int i)
            {
                if (i >= matches.Count) throw new InvalidOperationException($"{path}: only {matches.Count} objects named {name}");
                matches = [matches[i]];
            }
            found = matches;
            first = false;
        }
        var all = found.ToList();
        return all.Count switch
        {
            1 => all[0].gameObject,
            0 => throw new InvalidOperationException("no live object at " + path),
            _ => throw new InvalidOperationException(all.Count + " live objects at " + path + "; name an outer one too, or give its place"),
        };
    }

    static (string name, int? index) Segment(string segment, string path)
    {
        int open = segment.IndexOf('[');
        if (open < 0 || !segment.EndsWith(']')) return (segment, null);
        return int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), out int i) && i >= 0
            ? (segment[..open], i)
            : throw new ArgumentException($"{path}: {segment} gives no place a count can have", nameof(path));
    }

    static Transform Root(Transform t)
    {
        while (t.parent != null) t = t.parent;
        return t;
    }

    // Depth first in child order, so the objects of one name come in the order they are laid.
    static IEnumerable<Transform> SelfAndBelow(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in SelfAndBelow(c)) yield return d;
    }

    /// <summary>The rectangle of the object's own picture or text in world units, as drawn now, scale included.</summary>
    public static (float Left, float Bottom, float Right, float Top) WorldRect(string path)
    {
        var g = Find(path).GetComponent<Graphic>() ?? throw new InvalidOperationException(path + " draws nothing, so it has no rectangle");
        return g.WorldRect;
    }

    /// <summary>
    /// The same rectangle in reference pixels: 150 to a world unit, origin at the frame's middle
    /// (the canvas's own coordinates, in either arrangement), y up.
    /// </summary>
    public static (float Left, float Bottom, float Right, float Top) Rect(string path)
    {
        var (l, b, r, t) = WorldRect(path);
        float k = UiBuilder.PixelsPerUnit;
        var c = Camera.Centre;
        return ((l - c.X) * k, (b - c.Y) * k, (r - c.X) * k, (t - c.Y) * k);
    }

    /// <summary>The middle of the object in pixels of the current window (origin top left, y down).</summary>
    public static Vector2 ScreenPoint(string path)
    {
        var (left, top, right, bottom) = ScreenRect(path);
        return new Vector2((left + right) / 2, (top + bottom) / 2);
    }

    /// <summary>The object's rectangle in pixels of the current window (origin top left, y down).</summary>
    public static (float Left, float Top, float Right, float Bottom) ScreenRect(string path)
    {
        var (l, b, r, t) = WorldRect(path);
        var topLeft = Camera.WorldToScreenPoint(new Vector3(l, t, 0));
        var bottomRight = Camera.WorldToScreenPoint(new Vector3(r, b, 0));
        return (topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
    }
}
