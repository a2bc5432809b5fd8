using System.Collections.Concurrent;

namespace Tilvora.Platform.Runtime;

/// <summary>
/// Brings completions of work done elsewhere (network answers) onto the main thread: posted
/// actions run at the start of the next frame, in order, and never inside the call that posted them.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> posted = new();

    public static void Post(Action action)
    {
        posted.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Told on the posting thread after each post: a window sleeping through a quiet spell wakes for it.</summary>
    public static Action? Posted { get; set; }

    internal static bool HasPending => !posted.IsEmpty;

    internal static void Clear() => posted.Clear();

    /// <summary>Runs what was posted before this frame began; one failing action does not stop the rest.</summary>
    internal static void RunPending()
    {
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Debug.LogError("Posted action failed: " + e); }
        }
    }
}
