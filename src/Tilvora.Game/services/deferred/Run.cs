using System.Collections;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// One action run once after a delay in scaled game time. The wait lives on a host that
/// persists across scene loads, so callers need no scene object and keep no handle.
/// </summary>
public sealed class Run
{
    public bool isDone;
    public bool abort;
    Coroutine? action;

    /// <summary>The step sequence that carries the wait.</summary>
    internal Coroutine? Sequence => action;

    Run() { }

    /// <summary>
    /// Runs <paramref name="aAction"/> once, <paramref name="aDelay"/> seconds of game time from
    /// now, never inside this call (a delay of 0 or less runs on the next frame).
    /// </summary>
    public static Run After(float aDelay, Action? aAction) => After(aDelay, aAction, null);

    /// <summary>
    /// As <see cref="After(float, Action?)"/>, for an action that belongs to <paramref name="owner"/>'s
    /// scene: skipped when that scene has gone (or is being replaced) by the time it comes due, so a
    /// button of one scene never acts on the next scene's objects.
    /// </summary>
    public static Run After(float aDelay, Action? aAction, Component? owner)
    {
        // Scheduled by a button's click: the button looks pressed until this comes due.
        var run = new Run { owner = owner, button = Button.Clicking };
        run.button?.AwaitAction();
        run.action = PersistentSingleton<RunHost>.Instance.StartCoroutine(run.Wait(aDelay, aAction));
        return run;
    }

    Component? owner;
    Button? button;

    /// <summary>Skips the action if it has not run yet; the wait still ends as scheduled.</summary>
    public void Abort() => abort = true;

    IEnumerator Wait(float delay, Action? aAction)
    {
        isDone = false;
        yield return new WaitForSeconds(delay);
        button?.ActionDue();
        // A throwing action ends this sequence only; the handle stays not done.
        if (!abort && aAction != null && (owner == null || !Engine.IsLeaving(owner))) aAction();
        isDone = true;
    }
}
