using Tilvora.Platform;

namespace VantorGame;

/// <summary>The game's own diagnostic lines; dropped unless switched on for a debugging session.</summary>
public static class LogUtils
{
    public static bool ENABLE { get; set; }

    public static void d(object message)
    {
        if (ENABLE) Debug.Log(message);
    }

    public static void e(object message)
    {
        if (ENABLE) Debug.LogError(message);
    }
}
