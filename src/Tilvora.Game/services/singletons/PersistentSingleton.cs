using Tilvora.Platform;

namespace VantorGame;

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
