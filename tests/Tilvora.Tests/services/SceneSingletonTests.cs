/*
 * Checks singletons that live only as long as their scene, in contrast to the persistent RunHost.
 * Instance takes an object already in the scene or creates one, and must drop a destroyed one.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

public class SceneSingletonTests
{
    public SceneSingletonTests() { TestWorld.Reset(); }

    [Fact]
    public void CreatesAnObjectNamedAfterTheFullClassName()
    {
        var ads = VantorAdsManager.Instance;
        Assert.Equal("(singleton) VantorGame.VantorAdsManager", ads.name);
        Assert.Same(ads, VantorAdsManager.Instance);
        Assert.Single(Engine.AllComponents.OfType<VantorAdsManager>());
    }

    [Fact]
    public void FindsTheSceneObjectAndForgetsItOnceDestroyed()
    {
        var placed = new GameObject("ads").AddComponent<VantorAdsManager>();
        Assert.Same(placed, VantorAdsManager.Instance);

        GameObject.Destroy(placed.gameObject);
        // Destroy is followed by a frame so that the removal has happened before Instance is asked
        // again.
        TestWorld.Frames(1);
        var next = VantorAdsManager.Instance;
        Assert.NotSame(placed, next);
        Assert.False(next.IsDestroyed);
    }

    sealed class SceneManager : VantorSingleton<SceneManager> { }

    [Fact]
    public void DoesNotSurviveASceneLoad()
    {
        Engine.RegisterScene("S", () => { });
        var first = SceneManager.Instance;
        Assert.False(first.gameObject.DontDestroyOnLoad);
        Engine.LoadScene("S");
        // The requested load is carried out in this frame and takes the first instance with it.
        TestWorld.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, SceneManager.Instance);
    }
}
