using System.Collections;

namespace Tilvora.Platform.Runtime;

/// <summary>Handle of a running step sequence.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    // The running step; the steps that wait for it to finish are kept only when nesting happens,
    // so a plain sequence costs no stack.
    internal IEnumerator top;
    internal Stack<IEnumerator>? callers;
    internal double resumeAt = double.NegativeInfinity;
    internal int startedFrame;
    // Waits for the next frame only to read input (WaitForInput).
    internal bool inputOnly;
    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; top = routine; }

    /// <summary>An ended handle made ready to run another sequence of the same owner.</summary>
    internal void Restart(IEnumerator routine, int frame)
    {
        top = routine;
        callers?.Clear();
        resumeAt = double.NegativeInfinity;
        inputOnly = false;
        startedFrame = frame;
        IsDone = false;
    }
    public void Stop() => IsDone = true;
}
