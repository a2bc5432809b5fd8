/*
 * Holds the state of one step sequence: its owning component, a stack of enumerators seeded with
 * the starting routine, and a done flag that Stop sets.
 */
using System.Collections;

namespace Tilvora.Platform;

/// <summary>Handle of a running step sequence.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Negative infinity lies before any clock time, so a new routine starts with no wait.
    /// </summary>
    internal double resumeAt = double.NegativeInfinity;
    internal int startedFrame;
    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }
    public void Stop() => IsDone = true;
}
