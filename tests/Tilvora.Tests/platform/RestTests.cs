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
}
