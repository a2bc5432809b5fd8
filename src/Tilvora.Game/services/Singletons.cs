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

/// <summary>
/// A manager of which each scene holds one: found in the loaded scenes, or created on demand
/// on an object named "(singleton) " and the class's full name.
/// </summary>
public abstract class VantorSingleton<T> : Component where T : Component, new()
{
    static T? instance;

    public static T Instance
    {
        get
        {
            if (SceneLookup.IsLive(instance)) return instance!;
            instance = Engine.FindObjectOfType<T>();
            if (instance == null)
            {
                var go = new GameObject("(singleton) " + typeof(T).FullName);
                instance = go.AddComponent<T>();
            }
            return instance;
        }
    }
}

/// <summary>A component of which one object lives for the whole run, across scene loads.</summary>
public abstract class PersistentSingleton<T> : Component where T : Component, new()
{
    static T? instance;

    public static T Instance
    {
        get
        {
            if (!SceneLookup.IsLive(instance))
            {
                instance = Engine.FindObjectOfType<T>();
                if (instance == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    instance = go.AddComponent<T>();
                }
            }
            Engine.MarkPersistent(instance!.gameObject);
            return instance;
        }
    }
}
