using Tilvora.Platform;

namespace VantorGame;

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
