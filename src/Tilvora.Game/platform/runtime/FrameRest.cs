namespace Tilvora.Platform.Runtime;

/// <summary>
/// How long a live frame whose picture did not change sleeps, and how the time slept is stepped.
/// The sleep lasts until the next timed wait (<see cref="Engine.SecondsUntilDue"/>), but no longer
/// than the picture has already gone unchanged, nor than <see cref="LongestRest"/>: a change that
/// no timer announces (a component's own animation or clock) then shows at most that late, and a
/// slow one at most as late as the time between its changes. The time slept is stepped in pieces
/// of at most <see cref="MaxStep"/>, the longest step a frame may take, so nothing due is skipped.
/// </summary>
public static class FrameRest
{
    public const double MaxStep = 0.1, LongestRest = 1.0;

    /// <summary>The seconds to sleep; 0 when the next frame is due too soon to sleep for.</summary>
    public static double For(double secondsUntilDue, double unchangedFor, int framesPerSecond)
    {
        if (!(secondsUntilDue > 1.5 / Math.Max(1, framesPerSecond))) return 0;
        return Math.Min(secondsUntilDue, Math.Clamp(unchangedFor, MaxStep, LongestRest));
    }

    /// <summary>
    /// The game time to step for a frame that began <paramref name="elapsed"/> seconds after the
    /// last, which slept <paramref name="rested"/> of them: all of a rest and a step more; any
    /// other late frame only one step (a stalled machine does not rush to catch up).
    /// </summary>
    public static double StepTime(double elapsed, double rested) =>
        double.IsFinite(elapsed) ? Math.Clamp(elapsed, 0, Math.Max(0, rested) + MaxStep) : 0;
}
