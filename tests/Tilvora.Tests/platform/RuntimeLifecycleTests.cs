using System.Collections;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>What the runtime does to objects that are hidden, stopped or destroyed: no updates, no steps, no tweens.</summary>
public class RuntimeLifecycleTests
{
    readonly TestWorld world = TestWorld.Reset();

    sealed class Probe : Component
    {
        public int starts, updates, steps;
        protected override void Start() => starts++;
        protected override void Update() => updates++;

        public IEnumerator Count()
        {
            while (true) { steps++; yield return null; }
        }
    }

    /// <summary>A probe on a child object, its step sequence running, one frame in.</summary>
    static (GameObject parent, GameObject child, Probe probe, Coroutine co) Running()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.transform);
        var probe = child.AddComponent<Probe>();
        var co = probe.StartCoroutine(probe.Count());
        TestWorld.Frames(1);
        Assert.Equal((1, 1, 2), (probe.starts, probe.updates, probe.steps));
        return (parent, child, probe, co);
    }

    /// <summary>
    /// Each way of ending a sequence: how many updates and steps the next three frames still make,
    /// and the same after the object is shown again. A sequence that was ended never resumes.
    /// </summary>
    [Theory]
    [InlineData("stop the handle", 3, 0, 3, 0)]
    [InlineData("stop all", 3, 0, 3, 0)]
    [InlineData("hide the object", 0, 0, 3, 0)]
    [InlineData("hide the parent", 0, 0, 3, 0)]
    [InlineData("destroy", 1, 1, 0, 0)]  // removed at the end of the next frame
    [InlineData("nothing", 3, 3, 3, 3)]
    public void EndingASequenceOrHidingItsObjectStopsItForGood(string how, int updates, int steps, int updatesShown, int stepsShown)
    {
        var (parent, child, probe, co) = Running();
        switch (how)
        {
            case "stop the handle": probe.StopCoroutine(co); break;
            case "stop all": probe.StopAllCoroutines(); break;
            case "hide the object": child.SetActive(false); break;
            case "hide the parent": parent.SetActive(false); break;
            case "destroy": GameObject.Destroy(child); break;
        }
        var (u0, s0) = (probe.updates, probe.steps);

        TestWorld.Frames(3);
        Assert.Equal((updates, steps), (probe.updates - u0, probe.steps - s0));

        parent.SetActive(true);
        child.SetActive(true);
        var (u1, s1) = (probe.updates, probe.steps);
        TestWorld.Frames(3);
        Assert.Equal((updatesShown, stepsShown), (probe.updates - u1, probe.steps - s1));
        Assert.Equal(how != "nothing", co.IsDone);
        Assert.Equal(1, probe.starts);
    }

    [Fact]
    public void AnObjectCreatedHiddenStartsOnlyOnceShownAndItsSequenceCannotStartWhileHidden()
    {
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var probe = new GameObject("Child", parent.transform).AddComponent<Probe>();

        var co = probe.StartCoroutine(probe.Count());
        TestWorld.Frames(3);
        Assert.Equal((0, 0, 0), (probe.starts, probe.updates, probe.steps));
        Assert.True(co.IsDone);
        Assert.Contains(world.Log.Errors, e => e.Contains("Child is inactive"));

        parent.SetActive(true);
        TestWorld.Frames(2);
        Assert.Equal((1, 2, 0), (probe.starts, probe.updates, probe.steps));
    }

    [Fact]
    public void ADestroyedObjectsTweenEndsWithoutCompleting()
    {
        var go = new GameObject("Mover");
        int completed = 0;
        var tween = Tween.LocalMove(go.transform, new System.Numerics.Vector3(1, 0, 0), 1f).OnComplete(() => completed++);
        TestWorld.Frames(2, 0.125f);
        GameObject.Destroy(go);
        TestWorld.Frames(10, 0.125f);

        Assert.False(tween.IsActive);
        Assert.Equal(0, completed);
        Assert.True(go.transform.localPosition.X < 1);
    }
}
