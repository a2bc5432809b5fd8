using System.Numerics;
using Tilvora.Platform;

namespace Tilvora.Bot;

/// <summary>The real game scene with no window: headless facilities, a fixed 1/60 s frame, a pointer in window pixels.</summary>
public sealed class HeadlessGame
{
    public const float FrameTime = 1f / 60f;

    HeadlessGame() { }

    /// <summary>A fresh runtime on <paramref name="store"/>, the game scene loaded and started.</summary>
    public static HeadlessGame Start(int seed, IPreferenceStore store, ILogSink? log = null)
    {
        Engine.Reset();
        Tilvora.Platform.Platform.Prefs = store;
        Tilvora.Platform.Platform.Log = log ?? new DroppedLog();
        Tilvora.Platform.Platform.Audio = new SilentAudio(ShippedClips.All);
        Tilvora.Platform.Platform.Social = new HeadlessSocialNetwork();
        Tilvora.Platform.Platform.Dialog = new LoggedDialog();
        Tilvora.Platform.Platform.Urls = new LoggedUrls();
        Tilvora.Platform.Platform.Analytics = new NoAnalytics();
        GameRandom.Seed(seed);
        Camera.SetWindow(540, 960);
        Scenes.RegisterAll();
        Engine.LoadSceneNow("GameScene");
        var g = new HeadlessGame();
        g.Step(new Vector2(270, 100), false);
        return g;
    }

    public void Step(Vector2 pointer, bool down)
    {
        Input.SetPointer(pointer.X, pointer.Y, down);
        Engine.Step(FrameTime);
    }

    /// <summary>One frame played by <paramref name="bot"/>.</summary>
    public void Step(AutoPlayer bot)
    {
        bot.BeforeStep();
        Step(bot.Pointer, bot.Down);
        bot.AfterStep();
    }
}
