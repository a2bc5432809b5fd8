using System.Numerics;
using System.Text;

namespace Tilvora.Platform;

/// <summary>
/// Pointer and key state for the frame. The host feeds the raw pointer (screen pixels, y down)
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
    static readonly int keyCount = Enum.GetValues<Key>().Length;
    static readonly StringBuilder rawText = new();
    static readonly object textLock = new();
    static float rawScroll;
    static readonly bool[] rawKeys = new bool[keyCount], keysHeld = new bool[keyCount],
        keysDown = new bool[keyCount], keysUp = new bool[keyCount], keysUsed = new bool[keyCount];

    internal static void Reset()
    {
        rawPos = default; rawDown = wasDown = false; downThisFrame = upThisFrame = held = false;
        mousePosition = default; PressCapturedByUi = false; touchSupported = false;
        Array.Clear(rawKeys); Array.Clear(keysHeld); Array.Clear(keysDown); Array.Clear(keysUp); Array.Clear(keysUsed);
        lock (textLock) rawText.Clear();
        inputString = "";
        rawScroll = 0; mouseScrollDelta = 0;
    }

    /// <summary>Host side: a character the player typed (the host's text events, layout and dead keys applied).</summary>
    public static void AddText(char c) { lock (textLock) rawText.Append(c); }

    /// <summary>Host side: wheel movement since the last frame, in notches; positive scrolls up.</summary>
    public static void AddScroll(float notches) => rawScroll += notches;

    /// <summary>The characters typed since the last frame, control characters included (backspace, enter).</summary>
    public static string inputString { get; private set; } = "";
    /// <summary>Wheel notches since the last frame; positive is away from the player (up).</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>Host side: the pointer as it is now.</summary>
    public static void SetPointer(float x, float y, bool down)
    {
        rawPos = new Vector2(x, y);
        rawDown = down;
    }

    /// <summary>Host side: whether a key is held now.</summary>
    public static void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    internal static void BeginFrame()
    {
        for (int k = 0; k < keyCount; k++)
        {
            keysDown[k] = rawKeys[k] && !keysHeld[k];
            keysUp[k] = !rawKeys[k] && keysHeld[k];
            keysHeld[k] = rawKeys[k];
            keysUsed[k] = false;
        }
        mousePosition = new Vector3(rawPos.X, rawPos.Y, 0);
        mouseScrollDelta = rawScroll;
        rawScroll = 0;
        lock (textLock)
        {
            // Most frames carry no text: no string is made for them.
            inputString = rawText.Length == 0 ? "" : rawText.ToString();
            rawText.Clear();
        }
        downThisFrame = rawDown && !wasDown;
        upThisFrame = !rawDown && wasDown;
        held = rawDown;
        wasDown = rawDown;
    }

    public static bool GetMouseButtonDown(int button) => button == 0 && downThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && upThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && held;

    public static bool GetKeyDown(Key key) => keysDown[(int)key];
    public static bool GetKeyUp(Key key) => keysUp[(int)key];
    public static bool GetKey(Key key) => keysHeld[(int)key];

    /// <summary>
    /// A key press that only one handler may act on: true for the first caller in the frame the
    /// key went down, false for every later one (Esc puts a held piece back before it pauses).
    /// </summary>
    public static bool UseKeyDown(Key key)
    {
        int k = (int)key;
        if (!keysDown[k] || keysUsed[k]) return false;
        keysUsed[k] = true;
        return true;
    }

    /// <summary>A press or release meant for the board (not taken by the UI).</summary>
    public static bool BoardDown => downThisFrame && !PressCapturedByUi;
    public static bool BoardUp => upThisFrame && !PressCapturedByUi;
}
