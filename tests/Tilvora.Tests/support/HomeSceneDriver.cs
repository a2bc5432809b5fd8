using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Starts the program as a player does (splash, then home) and steps it at 60 frames a second.</summary>
public sealed class HomeSceneDriver
{
    public const float Dt = 1f / 60f;

    public TestWorld World { get; }
    public RecordingAnalytics Analytics { get; }
    public RecordingUrls Urls { get; }
    public RecordingDialog Dialog { get; }

    HomeSceneDriver(TestWorld world, RecordingAnalytics analytics)
    {
        World = world;
        Analytics = analytics;
        Urls = RecordingUrls.Install();
        Dialog = RecordingDialog.Install();
    }

    /// <summary>
    /// A fresh runtime and store, prepared by <paramref name="store"/>; <paramref name="check"/>
    /// is what the analytics dependency check answers. Ends after the first frame of the home
    /// screen (or of <paramref name="scene"/>), in which its components started. <paramref name="facilities"/>
    /// replaces host facilities after the reset and before the program starts.
    /// </summary>
    public static HomeSceneDriver Start(Action<MemoryPreferenceStore>? store = null,
        TaskCompletionSource<AnalyticsDependencyStatus>? check = null, int seed = 1, string? scene = null,
        Action? facilities = null)
    {
        var world = TestWorld.Reset(GameSceneDriver.ClipNames.Select(n => new AudioClip(n, 0.3f)).ToArray());
        store?.Invoke(world.Prefs);
        facilities?.Invoke();
        var analytics = RecordingAnalytics.Install();
        if (check != null) analytics.Check = check;
        var d = new HomeSceneDriver(world, analytics);
        GameRandom.Seed(seed);
        Camera.SetWindow(540, 960);
        Tilvora.GameBoot.Start(scene);
        d.Step(scene == null ? 2 : 1);
        return d;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Dt) + 1);

    public HomeManager Home => Single<HomeManager>();
    public PanelMode Mode => Single<PanelMode>();

    /// <summary>The one live component of that type in the loaded scenes; fails when there is none or several.</summary>
    public static T Single<T>() where T : Component =>
        Assert.Single(Engine.AllComponents.OfType<T>(), c => !c.IsDestroyed);

    /// <summary>A button of the current scene by name; it must be active, as a player can only press what is shown.</summary>
    public static Button Button(string name)
    {
        var found = Engine.AllComponents.OfType<Button>().Where(b => !b.IsDestroyed && b.gameObject.name == name).ToList();
        var b = Assert.Single(found);
        Assert.True(b.isActiveAndEnabled, "button " + name + " is not shown");
        return b;
    }

    public void Press(string button) => Button(button).Click();

    /// <summary>One press of a key: down for a frame, then up.</summary>
    public void Key(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    public int Played(string clip) => World.Audio.Of(clip).Sum(v => v.Plays);

    public VantorAdsManager Ads => VantorAdsManager.Instance;
}
