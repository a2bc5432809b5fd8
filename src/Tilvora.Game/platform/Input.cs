using System.Numerics;

namespace Tilvora.Platform;

/// <summary>
/// Pointer state for the frame. The host feeds the raw pointer (screen pixels, y down)
/// before each step; the runtime derives presses and releases from it.
/// </summary>
public static class Input
{
    static Vector2 rawPos;
    static bool rawDown, wasDown;

    public static Vector3 mousePosition { get; private set; }
    public static bool touchSupported { get; set; }
    /// <summary>True for the whole press when it began on the UI (a button or a panel).</summary>
    public static bool PressCapturedByUi { get; internal set; }
    static bool downThisFrame, upThisFrame, held;

    internal static void Reset()
    {
        rawPos = default; rawDown = wasDown = false; downThisFrame = upThisFrame = held = false;
        mousePosition = default; PressCapturedByUi = false; touchSupported = false;
    }

    /// <summary>Host side: the pointer as it is now.</summary>
    public static void SetPointer(float x, float y, bool down)
    {
        rawPos = new Vector2(x, y);
        rawDown = down;
    }

    internal static void BeginFrame()
    {
        mousePosition = new Vector3(rawPos.X, rawPos.Y, 0);
        downThisFrame = rawDown && !wasDown;
        upThisFrame = !rawDown && wasDown;
        held = rawDown;
        wasDown = rawDown;
    }

    public static bool GetMouseButtonDown(int button) => button == 0 && downThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && upThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && held;

    /// <summary>A press or release meant for the board (not taken by the UI).</summary>
    public static bool BoardDown => downThisFrame && !PressCapturedByUi;
    public static bool BoardUp => upThisFrame && !PressCapturedByUi;
}
