/*
 * Keeps two running clocks, scaled and unscaled, which BeginFrame advances together once per call
 * and Reset returns to zero.
 */
using System.Collections;

namespace Tilvora.Platform.Runtime;

/// <summary>Frame clock. Scaled time drives waits, tweens and deferred actions.</summary>
public static class Time
{
    public static float timeScale { get; set; } = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static double timeAsDouble { get; private set; }
    public static float time => (float)timeAsDouble;
    public static double unscaledTime { get; private set; }

    internal static void Reset() { timeScale = 1f; deltaTime = 0; unscaledDeltaTime = 0; timeAsDouble = 0; unscaledTime = 0; }

    internal static void BeginFrame(float dt)
    {
        unscaledDeltaTime = dt;
        // With timeScale 0.5 a step of 0.1 s adds 0.05 s to scaled time; at 0 scaled time stands
        // still.
        deltaTime = dt * timeScale;
        timeAsDouble += deltaTime;
        unscaledTime += dt;
    }
}
