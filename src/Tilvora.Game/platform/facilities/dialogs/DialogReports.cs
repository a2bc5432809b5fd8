using System.Collections.Concurrent;

namespace Tilvora.Platform.Facilities;

/// <summary>
/// Carries a platform dialog's answer to the scene object named <see cref="ReceiverName"/>,
/// on the main thread at the start of the next frame, so an answer never runs inside the
/// call that showed the box.
/// </summary>
public static class DialogReports
{
    public const string ReceiverName = "PlatformDialog";

    // A native box may answer from another thread; everything else happens in the frame.
    static readonly ConcurrentQueue<bool> posted = new();
    static Func<bool?>? awaited;

    /// <summary>Queues an answer already known; it is delivered during the next frame.</summary>
    public static void Post(bool positive) => posted.Enqueue(positive);

    /// <summary>
    /// For a box that stays open until its answer arrives: <paramref name="answer"/> is asked at
    /// the start of every later frame until it yields one. A newer box replaces the wait.
    /// </summary>
    public static void Await(Func<bool?> answer) => awaited = answer;

    /// <summary>An answer is queued or an open box's answer is asked for every frame.</summary>
    internal static bool Waiting => awaited != null || !posted.IsEmpty;

    /// <summary>Forgets the open box's wait without answering it.</summary>
    public static void CancelAwait() => awaited = null;

    internal static void Clear()
    {
        posted.Clear();
        awaited = null;
    }

    /// <summary>Delivers what was posted before this frame began.</summary>
    internal static void DeliverPending()
    {
        if (awaited != null && awaited() is bool answer)
        {
            awaited = null;
            posted.Enqueue(answer);
        }
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out bool positive); n--)
            Deliver(positive);
    }

    static void Deliver(bool positive)
    {
        var receiver = SceneQuery.FindRoot(ReceiverName)?.GetComponent<IDialogReceiver>();
        if (receiver == null)
        {
            Debug.LogWarning("Dialog answer dropped: no " + ReceiverName);
            return;
        }
        try
        {
            if (positive) receiver.OnPositive("");
            else receiver.OnNegative("");
        }
        catch (Exception e) { Debug.LogError("Dialog answer failed: " + e); }
    }
}
