using System.Collections;

namespace Tilvora.Platform.Runtime;

public static class SceneQuery
{
    /// <summary>The first live root object of that name, as the engine's by-name messages find it.</summary>
    public static GameObject? FindRoot(string name)
    {
        foreach (var r in Engine.Roots)
            if (r.name == name && !r.IsDestroyed && !r.pendingDestroy) return r;
        return null;
    }
}
