using Tilvora.Platform;

namespace Tilvora;

/// <summary>Entry point the host calls once its platform facilities are in place.</summary>
public static class GameBoot
{
    /// <summary>
    /// Registers the scenes and opens the splash scene, or, for tests and bug reports, the
    /// named scene directly with the run-long objects and the analytics check the splash starts.
    /// </summary>
    public static void Start(string? scene = null)
    {
        Scenes.RegisterAll();
        if (scene == null)
        {
            Engine.LoadSceneNow(Scenes.Splash);
            return;
        }
        if (!Scenes.Openable.Contains(scene)) throw new ArgumentException("no scene named '" + scene + "'", nameof(scene));
        Scenes.EnsureRunObjects();
        SplashManager.StartAnalytics(Platform.Platform.Analytics);
        Engine.LoadSceneNow(scene);
    }
}
