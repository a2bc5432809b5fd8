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
    /// <summary>The one live object at <paramref name="path"/>; throws when there is none or more than one.</summary>
    public static GameObject Find(string path)
    {
        var names = path.Split('/');
        // Objects are reached through their components: a named object worth asking for draws or presses.
        var found = Engine.AllComponents.Select(c => c.gameObject).Distinct()
            .Where(go => !go.IsDestroyed && go.name == names[^1] && Within(go.transform.parent, names, names.Length - 2))
            .ToList();
        return found.Count switch
        {
            1 => found[0],
            0 => throw new InvalidOperationException("no live object at " + path),
            _ => throw new InvalidOperationException(found.Count + " live objects at " + path + "; name an outer one too"),
        };
    }

    static bool Within(Transform? t, string[] names, int i)
    {
        for (; i >= 0 && t != null; t = t.parent)
            if (t.name == names[i]) i--;
        return i < 0;
    }

    /// <summary>
    /// The rectangle of the object's own picture or text, in reference pixels (the 720 x 1280
    /// canvas: origin at the view's centre, y up), as drawn now, scale included.
    /// </summary>
    public static (float Left, float Bottom, float Right, float Top) Rect(string path)
    {
        var go = Find(path);
        var g = go.GetComponent<Graphic>() ?? throw new InvalidOperationException(path + " draws nothing, so it has no rectangle");
        var (l, b, r, t) = g.WorldRect;
        float k = UiBuilder.PixelsPerUnit;
        return (l * k, b * k, r * k, t * k);
    }

    /// <summary>The middle of the object in pixels of the current window (origin top left, y down).</summary>
    public static Vector2 ScreenPoint(string path)
    {
        var (l, b, r, t) = Rect(path);
        float k = UiBuilder.PixelsPerUnit;
        return Camera.WorldToScreenPoint(new Vector3((l + r) / 2 / k, (b + t) / 2 / k, 0));
    }
}
