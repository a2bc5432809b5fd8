using System.Collections;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>A sequence started on an ended handle: the handle is taken again only when nothing else can still step it.</summary>
public sealed class SequenceHandleTests
{
    sealed class Owner : Component { }

    readonly Owner owner;
    readonly List<string> steps = new();

    public SequenceHandleTests()
    {
        TestWorld.Reset();
        owner = new GameObject("Owner").AddComponent<Owner>();
    }

    IEnumerator Steps(string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            steps.Add(name + i);
            yield return null;
        }
    }

    [Fact]
    public void AnEndedHandleRunsTheNextSequenceFromItsFirstStepAndOncePerFrame()
    {
        var first = owner.StartCoroutine(Steps("a", 1));
        TestWorld.Frames(2);
        Assert.True(first.IsDone);

        var again = owner.StartCoroutine(Steps("b", 3), first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        Assert.Equal(["a0", "b0"], steps);   // its first step at once, none more in this frame
        TestWorld.Frames(1);
        Assert.Equal(["a0", "b0", "b1"], steps);
        TestWorld.Frames(3);
        Assert.Equal(["a0", "b0", "b1", "b2"], steps);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void AHandleThatMayStillBeSteppedIsNotTakenAgain()
    {
        // Running: the new sequence gets its own handle and both go on.
        var running = owner.StartCoroutine(Steps("a", 3));
        var beside = owner.StartCoroutine(Steps("b", 3), running);
        Assert.NotSame(running, beside);
        TestWorld.Frames(1);
        Assert.Equal(["a0", "b0", "a1", "b1"], steps);

        // Stopped in this frame, so still in the frame loop's list: a new handle, and the old sequence stays stopped.
        owner.StopCoroutine(running);
        var next = owner.StartCoroutine(Steps("c", 2), running);
        Assert.NotSame(running, next);
        Assert.True(running.IsDone);
        TestWorld.Frames(3);
        Assert.DoesNotContain("a2", steps);
        Assert.Contains("c1", steps);

        // Another component's ended handle is never taken.
        var other = new GameObject("Other").AddComponent<Owner>();
        var theirs = other.StartCoroutine(Steps("d", 1));
        TestWorld.Frames(2);
        Assert.True(theirs.IsDone);
        Assert.NotSame(theirs, owner.StartCoroutine(Steps("e", 1), theirs));
    }
}
