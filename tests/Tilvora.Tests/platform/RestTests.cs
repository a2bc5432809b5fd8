using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// A window sleeps as long as <see cref="Engine.SecondsUntilDue"/> says nothing but input can
/// change the scene: a wrong "later" freezes an animation or a timer, a wrong "now" keeps it awake.
/// </summary>
public class RestTests
{
    static GameSceneDriver Settled()
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt("bestscore", 50));   // no tutorial hand
        d.Wait(1f);
        return d;
    }

    public static TheoryData<string, double, double> Cases => new()
    {
        { "nothing", double.PositiveInfinity, double.PositiveInfinity },
        { "a deferred action in 2 s", 1.9, 2.0 },
        { "the same at half speed", 3.9, 4.0 },
        { "a tween", 0, 0 },
        { "posted work", 0, 0 },
        { "a dialog's answer awaited", 0, 0 },
    };

    static readonly Dictionary<string, Action<GameSceneDriver>> Make = new()
    {
        ["nothing"] = _ => { },
        ["a deferred action in 2 s"] = _ => Run.After(2f, () => { }),
        ["the same at half speed"] = _ => { Time.timeScale = 0.5f; Run.After(2f, () => { }); },
        ["a tween"] = d => Tween.Move(d.Game.listBlockQueue[0].transform, Vector3.Zero, 1f),
        ["posted work"] = _ => MainThread.Post(() => { }),
        ["a dialog's answer awaited"] = _ => DialogReports.Await(() => null),
    };

    [Theory, MemberData(nameof(Cases))]
    public void TheSceneIsDueWhenSomethingButInputWillChangeIt(string what, double atLeast, double atMost)
    {
        var d = Settled();
        Make[what](d);
        double due = Engine.SecondsUntilDue();
        Assert.InRange(due, atLeast, atMost);
        DialogReports.CancelAwait();
        Time.timeScale = 1;
    }

    [Fact]
    public void AMoveKeepsTheSceneAwakeUntilItsClearAndRefillEnd()
    {
        var d = Settled();
        Assert.Equal(double.PositiveInfinity, Engine.SecondsUntilDue());
        var piece = d.Game.listBlockQueue[0];
        d.Drag(piece, 0, 0);
        d.Step(2);
        Assert.Equal(0, Engine.SecondsUntilDue());
        d.Wait(2f);
        Assert.DoesNotContain(piece, d.Game.listBlockQueue);
        Assert.Equal(double.PositiveInfinity, Engine.SecondsUntilDue());
    }

    // due, unchanged for, sleep
    public static TheoryData<double, double, double> Sleeps => new()
    {
        { double.PositiveInfinity, 0, FrameRest.MaxStep },   // just changed: one step's length
        { double.PositiveInfinity, 0.4, 0.4 },               // as long as the picture has been still
        { double.PositiveInfinity, 30, FrameRest.LongestRest },
        { 0.25, 30, 0.25 },                                  // a timed wait ends it
        { 0.02, 30, 0 },                                     // due within the next frame or two
        { 0, 30, 0 },
        { double.NaN, 30, 0 },
    };

    [Theory, MemberData(nameof(Sleeps))]
    public void ASleepEndsAtTheNextTimedWaitAndIsNoLongerThanThePictureHasBeenStill(double due, double unchangedFor, double sleep) =>
        Assert.Equal(sleep, FrameRest.For(due, unchangedFor, 60), 9);

    // elapsed, rested, game time stepped
    public static TheoryData<double, double, double> Steps => new()
    {
        { 2.35, 2.3, 2.35 },      // a rest is stepped in full, with the frame that ends it
        { 0.3, 2.3, 0.3 },        // a rest ended early by input
        { 3600, 1, 1.1 },         // a suspended machine: a rest and one step, no more
        { 0.5, 0, 0.1 },          // a late frame without a rest: one step
        { -1, 0, 0 },
        { double.NaN, 1, 0 },
    };

    [Theory, MemberData(nameof(Steps))]
    public void TheTimeSleptIsSteppedAndNoMore(double elapsed, double rested, double stepped) =>
        Assert.Equal(stepped, FrameRest.StepTime(elapsed, rested), 9);

    [Fact]
    public void ATimedWaitFiresOnTimeThroughLongRestsSteppedInPieces()
    {
        Settled();
        bool fired = false;
        double clock = 0, firedAt = 0, stillFor = 5, longest = 0;
        Run.After(2.5f, () => { fired = true; firedAt = clock; });
        while (!fired && clock < 10)
        {
            // The host's frame: sleep while nothing is due, then step the time slept in pieces.
            double rest = FrameRest.For(Engine.SecondsUntilDue(), stillFor, 60);
            double elapsed = rest > 0 ? rest : 1 / 60.0;
            double step = FrameRest.StepTime(elapsed, rest);
            clock += elapsed;
            stillFor += elapsed;
            longest = Math.Max(longest, step);
            for (; step > FrameRest.MaxStep; step -= FrameRest.MaxStep) Engine.Step((float)FrameRest.MaxStep);
            Engine.Step((float)step);
        }
        Assert.True(fired, "the deferred action never ran");
        Assert.InRange(firedAt, 2.5 - 1e-3, 2.5 + 2 / 60.0);
        Assert.True(longest > 0.5, $"the wait was slept in short naps ({longest} s at most), not rested through");
    }
}
