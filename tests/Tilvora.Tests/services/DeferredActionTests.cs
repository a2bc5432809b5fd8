/*
 * Actions scheduled with Run.After are checked for when they run, how their handle ends and which
 * object hosts them, along with the log switch. The tests schedule an action, step the world with
 * TestWorld.Frames, where a frame is 0.1 s of unscaled time, and count runs on both sides of the
 * due frame. Waiting is done by a RunHost in the static engine state, so each test starts from a
 * reset world.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

public class DeferredActionTests
{
    readonly TestWorld world = TestWorld.Reset();

    [Fact]
    public void RunsOnceWhenTheDelayHasPassed()
    {
        int runs = 0;
        var run = Run.After(0.5f, () => runs++);
        Assert.Equal(0, runs);
        Assert.False(run.isDone);

        // Four frames make 0.4 s, short of the delay; the fifth reaches 0.5 s and runs the action.
        TestWorld.Frames(4);
        Assert.Equal(0, runs);
        TestWorld.Frames(1);
        Assert.Equal(1, runs);
        Assert.True(run.isDone);
        TestWorld.Frames(10);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void NoDelayStillWaitsForTheNextFrame(float delay)
    {
        int runs = 0;
        Run.After(delay, () => runs++);
        Assert.Equal(0, runs);
        TestWorld.Frames(1);
        Assert.Equal(1, runs);
    }

    /// <summary>Schedules from inside a frame, as button handlers do.</summary>
    sealed class Scheduler : Component
    {
        public int runs;
        public int scheduledAt = -1;
        protected override void Update()
        {
            // Update is called again in later frames; this guard keeps it to one scheduled action,
            // so runs counts that action alone. The -1 marks that nothing has been scheduled yet.
            if (scheduledAt >= 0) return;
            scheduledAt = Engine.FrameCount;
            Run.After(0f, () => runs++);
        }
    }

    [Fact]
    public void ActionScheduledDuringAFrameDoesNotRunInThatFrame()
    {
        var s = new GameObject("s").AddComponent<Scheduler>();
        TestWorld.Frames(1);
        Assert.Equal(0, s.runs);
        TestWorld.Frames(1);
        Assert.Equal(1, s.runs);
    }

    [Fact]
    public void AbortedActionNeverRunsButTheHandleStillCompletes()
    {
        int runs = 0;
        var run = Run.After(0.3f, () => runs++);
        // Aborting does not shorten the wait: the handle is still open at 0.2 s and completes once
        // 0.3 s has passed, without the action.
        run.Abort();
        TestWorld.Frames(2);
        Assert.False(run.isDone);
        TestWorld.Frames(2);
        Assert.True(run.isDone);
        Assert.True(run.abort);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void MissingActionJustCompletesTheHandle()
    {
        var run = Run.After(0.2f, null);
        TestWorld.Frames(1);
        Assert.False(run.isDone);
        TestWorld.Frames(1);
        Assert.True(run.isDone);
    }

    [Fact]
    public void SurvivesASceneChange()
    {
        Engine.RegisterScene("A", () => _ = new GameObject("a"));
        Engine.RegisterScene("B", () => _ = new GameObject("b"));
        Engine.LoadSceneNow("A");
        int runs = 0;
        Run.After(0.3f, () => runs++);
        Engine.LoadScene("B");
        TestWorld.Frames(1);
        Assert.Equal("B", Engine.ActiveSceneName);
        // With the frame that changed the scene this makes four, or 0.4 s, enough for the 0.3 s
        // delay that began in scene A.
        TestWorld.Frames(3);
        Assert.Equal(1, runs);
        Assert.Single(Engine.AllComponents.OfType<RunHost>());
    }

    [Fact]
    public void FrozenTimeHoldsTheWaitAndResumesWithTheRemainder()
    {
        int runs = 0;
        Run.After(0.5f, () => runs++);
        TestWorld.Frames(3);           // 0.3 s of game time
        Time.timeScale = 0f;
        // Twenty frozen frames add nothing to the 0.3 s already waited. Back at normal speed, the
        // first frame reaches 0.4 s and the second 0.5 s.
        TestWorld.Frames(20);
        Assert.Equal(0, runs);
        Time.timeScale = 1f;
        TestWorld.Frames(1);
        Assert.Equal(0, runs);
        TestWorld.Frames(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void DoubleTimeScaleHalvesTheRealWait()
    {
        int runs = 0;
        Run.After(1f, () => runs++);
        // The scale is changed after scheduling and still counts: a frame is now worth 0.2 s, so
        // four give 0.8 s and the fifth completes the second.
        Time.timeScale = 2f;
        TestWorld.Frames(4);
        Assert.Equal(0, runs);
        TestWorld.Frames(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void FailingActionEndsOnlyItself()
    {
        int runs = 0;
        var bad = Run.After(0.1f, () => throw new InvalidOperationException("boom"));
        var good = Run.After(0.1f, () => runs++);
        var later = Run.After(0.3f, () => runs++);
        TestWorld.Frames(5);
        // The action that throws leaves its handle open for good, so code waiting on isDone would
        // not be released. The one due in the same frame and the later one still run, which makes
        // two.
        Assert.False(bad.isDone);
        Assert.True(good.isDone);
        Assert.True(later.isDone);
        Assert.Equal(2, runs);
        Assert.Contains(world.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void HostIsOnePersistentObjectRecreatedInAFreshRuntime()
    {
        Run.After(1f, null);
        Run.After(1f, null);
        var host = Assert.Single(Engine.AllComponents.OfType<RunHost>());
        Assert.Equal("RunHost", host.name);
        Assert.True(host.gameObject.DontDestroyOnLoad);

        // The reset discards the engine's objects, so the next call has to build a new host
        // instead of using a remembered one.
        TestWorld.Reset();
        int runs = 0;
        Run.After(0f, () => runs++);
        var fresh = Assert.Single(Engine.AllComponents.OfType<RunHost>());
        Assert.NotSame(host, fresh);
        TestWorld.Frames(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void PersistentSingletonAdoptsASceneObjectAndKeepsIt()
    {
        var parent = new GameObject("root");
        var host = new GameObject("child", parent.transform).AddComponent<RunHost>();
        Assert.Same(host, PersistentSingleton<RunHost>.Instance);
        // The host sits on a child, and it is the root that gets marked, since the child lives and
        // dies with its parent.
        Assert.True(parent.DontDestroyOnLoad);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void LogGateWritesOnlyWhenEnabled(bool enabled, bool error)
    {
        LogUtils.ENABLE = enabled;
        if (error) LogUtils.e("x"); else LogUtils.d("x");
        // ENABLE is static, so it is switched off again before the assertion, which could
        // otherwise fail and leave logging on for later tests.
        LogUtils.ENABLE = false;
        var expected = enabled ? new[] { (error ? LogLevel.Error : LogLevel.Info, "x") } : [];
        Assert.Equal(expected, world.Log.Lines);
    }
}
