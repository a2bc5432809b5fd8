/*
 * Moves, scales or turns a transform over time, driven by one shared list. A factory method reads
 * the starting value and the constructor enters the tween in that list; the chained setters then
 * adjust it before its first step. StepAll advances the listed tweens, and Step turns elapsed time
 * into passes and a fraction that Apply eases and writes to the target. Ending a tween mostly just
 * clears IsActive, and StepAll drops such entries after its loop.
 */
using System.Numerics;

namespace Tilvora.Platform.Runtime;

/// <summary>Animates one property of a transform from its value at creation to a target.</summary>
public sealed class Tween
{
    enum Kind { Move, LocalMove, Scale, Rotate }

    static readonly List<Tween> active = new();

    readonly Transform target;
    readonly Kind kind;
    /// <summary>
    /// Rotate keeps its angle in X alone, the other kinds a full vector.
    /// </summary>
    readonly Vector3 from, to;
    readonly float duration;
    float elapsed;
    int loopsDone;
    int loops = 1;
    LoopType loopType;
    Ease ease = Ease.OutQuad;
    Action? onComplete;
    // Like a step sequence, a tween first moves on the frame after the one that made it,
    // so a move of d seconds ends d seconds after it was asked for.
    readonly int createdFrame;
    public bool IsActive { get; private set; } = true;

    Tween(Transform target, Kind kind, Vector3 from, Vector3 to, float duration)
    {
        this.target = target; this.kind = kind; this.from = from; this.to = to; this.duration = duration;
        createdFrame = Engine.FrameCount;
        // The list holds the tween, so a caller may discard the returned reference.
        active.Add(this);
    }

    public static Tween Move(Transform t, Vector3 to, float duration) => new(t, Kind.Move, t.position, to, duration);
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => new(t, Kind.LocalMove, t.localPosition, to, duration);
    public static Tween Scale(Transform t, Vector3 to, float duration) => new(t, Kind.Scale, t.localScale, to, duration);
    /// <summary>Rotation about z, in degrees, from the current local angle.</summary>
    public static Tween RotateZ(Transform t, float toDegrees, float duration) =>
        new(t, Kind.Rotate, new Vector3(t.localRotationZ, 0, 0), new Vector3(toDegrees, 0, 0), duration);

    public Tween SetEase(Ease e) { ease = e; return this; }
    /// <summary>-1 loops for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }
    public Tween OnComplete(Action a) { onComplete = a; return this; }
    /// <summary>
    /// Leaves the target where it stands and does not run onComplete.
    /// </summary>
    public void Kill() => IsActive = false;

    /// <summary>
    /// Halfway, OutQuad gives 0.75 and InSine about 0.29; an ease not listed runs linearly.
    /// </summary>
    public static float Evaluate(Ease e, float t) => e switch
    {
        Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        _ => t,
    };

    void Apply(float linear)
    {
        float e = Evaluate(ease, Math.Clamp(linear, 0, 1));
        Vector3 v = from + (to - from) * e;
        switch (kind)
        {
            case Kind.Move: target.position = v; break;
            case Kind.LocalMove: target.localPosition = v; break;
            case Kind.Scale: target.localScale = v; break;
            case Kind.Rotate: target.localRotationZ = v.X; break;
        }
    }

    void Step(float dt)
    {
        elapsed += dt;
        // One long step can finish several passes: 0.25 s at a duration of 0.1 ends two and leaves
        // 0.05, half of the third.
        while (duration <= 0 || elapsed >= duration)
        {
            // Under Yoyo the passes counted 1, 3, 5 run from target to start, so they finish at 0.
            bool backwards = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
            Apply(backwards ? 0 : 1);
            loopsDone++;
            if (loops >= 0 && loopsDone >= loops)
            {
                // Cleared before the callback, which therefore already sees this tween as
                // finished.
                IsActive = false;
                onComplete?.Invoke();
                return;
            }
            // Without this return, an endless tween of zero duration would never leave the loop.
            if (duration <= 0) return;
            elapsed -= duration;
        }
        bool back = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
        float p = elapsed / duration;
        Apply(back ? 1 - p : p);
    }

    internal static void StepAll(float dt)
    {
        // Tweens added by a completion action land past this count and wait for a later call.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var tw = active[i];
            if (!tw.IsActive) continue;
            if (tw.target.gameObject.IsDestroyed) { tw.IsActive = false; continue; }
            if (tw.createdFrame == Engine.FrameCount) continue;
            // A failing completion action ends its tween only, as a failing component ends only its own update.
            try { tw.Step(dt); }
            catch (Exception e)
            {
                tw.IsActive = false;
                Debug.LogError("Tween on " + tw.target.gameObject.name + " failed: " + e);
            }
        }
        active.RemoveAll(t => !t.IsActive);
    }

    internal static void KillTarget(Transform t)
    {
        // Only flags the entries, so a completion action can call this without shifting StepAll's
        // indices.
        foreach (var tw in active) if (tw.target == t) tw.IsActive = false;
    }

    internal static void KillAll() => active.Clear();

    internal static bool Playing
    {
        get
        {
            // Ended tweens can stay listed until the next StepAll, so the list's length alone
            // would not answer this.
            foreach (var t in active) if (t.IsActive) return true;
            return false;
        }
    }
}
