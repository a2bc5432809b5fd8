using Tilvora.Platform;

namespace VantorGame;

static class SceneLookup
{
    /// <summary>
    /// True while the component's object is still held by the runtime: not destroyed nor about
    /// to be, and its root is one of the runtime's roots (a reset runtime forgets old objects).
    /// </summary>
    internal static bool IsLive(Component? c)
    {
        if (c == null || c.IsDestroyed || c.gameObject.IsDestroyed) return false;
        var root = c.transform;
        while (root.parent != null) root = root.parent;
        if (root.gameObject.IsDestroyed) return false;
        var roots = Engine.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] == root.gameObject) return true;
        return false;
    }
}
