using Tilvora.Platform;

namespace Tilvora;

/// <summary>Entry point the host calls once its platform facilities are in place.</summary>
public static class GameBoot
{
    public const string FirstScene = "GameScene";

    /// <summary>Registers the scenes and opens the first one.</summary>
    public static void Start()
    {
        Scenes.RegisterAll();
        Engine.LoadSceneNow(FirstScene);
    }
}
