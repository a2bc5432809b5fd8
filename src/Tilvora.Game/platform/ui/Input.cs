using System.Numerics;
using System.Text;

namespace Tilvora.Platform.UI;

/// <summary>
/// Pointer, key and gamepad state for the frame. The host feeds the raw pointer (screen pixels,
/// y down), the keys, the gamepad and the window's focus before each step; the runtime derives
/// presses and releases from them. Gamepad buttons arrive as the keys they stand for.
/// </summary>
public static class Input
{
    /// <summary>A held arrow repeats after this long, then every <see cref="RepeatInterval"/> (real seconds).</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.09f;
    // The stick counts as a press past this tilt and lets go below the lower one, so it does not chatter.
    const float StickOn = 0.5f, StickOff = 0.35f;

    static Vector2 rawPos;
    static bool rawDown, wasDown;
    static bool focused = true, focusLostPending;

    public static Vector3 mousePosition { get; private set; }
    public static bool touchSupported { get; set; }
    /// <summary>True for the whole press when it began on the UI (a button or a panel).</summary>
    public static bool PressCapturedByUi { get; internal set; }
    /// <summary>The window lost focus since the last frame: a held press ended without a release.</summary>
    public static bool FocusLost { get; private set; }
    static bool downThisFrame, upThisFrame, held, keyHeld;

    /// <summary>The pointer, a key or a pad button is held this frame: the player is acting on the scene.</summary>
    public static bool AnythingHeld => held || keyHeld;

    static readonly int keyCount = Enum.GetValues<Key>().Length;
    static readonly StringBuilder rawText = new();
    static readonly object textLock = new();
    static float rawScroll;
    static readonly int padCount = Enum.GetValues<PadButton>().Length;
    static readonly bool[] rawKeys = new bool[keyCount], keysHeld = new bool[keyCount],
        keysDown = new bool[keyCount], keysUp = new bool[keyCount], keysRepeat = new bool[keyCount];
    static readonly float[] heldFor = new float[keyCount], nextRepeat = new float[keyCount];
    static readonly bool[] rawPad = new bool[padCount];
    static readonly bool[] stick = new bool[4]; // left, right, up, down

    static readonly Key[] padKeys = BuildPadKeys();

    static Key[] BuildPadKeys()
    {
        var k = new Key[Enum.GetValues<PadButton>().Length];
        k[(int)PadButton.A] = Key.Enter;
        k[(int)PadButton.B] = Key.Escape;
        k[(int)PadButton.Back] = Key.Escape;
        k[(int)PadButton.Start] = Key.Pause;
        k[(int)PadButton.LeftShoulder] = Key.Previous;
        k[(int)PadButton.RightShoulder] = Key.Next;
        k[(int)PadButton.DPadUp] = Key.Up;
        k[(int)PadButton.DPadDown] = Key.Down;
        k[(int)PadButton.DPadLeft] = Key.Left;
        k[(int)PadButton.DPadRight] = Key.Right;
        k[(int)PadButton.X] = k[(int)PadButton.Y] = Key.None;
        return k;
    }

    /// <summary>The key a gamepad button stands for (<see cref="Key.None"/> when it has no use).</summary>
    public static Key KeyOf(PadButton b) => padKeys[(int)b];

    internal static void Reset()
    {
        rawPos = default; rawDown = wasDown = false; downThisFrame = upThisFrame = held = false;
        mousePosition = default; PressCapturedByUi = false; touchSupported = false;
        focused = true; focusLostPending = false; FocusLost = false;
        Array.Clear(rawKeys); Array.Clear(keysHeld); Array.Clear(keysDown); Array.Clear(keysUp);
        Array.Clear(keysRepeat); Array.Clear(heldFor); Array.Clear(nextRepeat); Array.Clear(rawPad); Array.Clear(stick);
        lock (textLock) rawText.Clear();
        inputString = "";
        rawScroll = 0; mouseScrollDelta = 0;
        textEntries = 0;
    }

    static int textEntries;

    /// <summary>
    /// True while a text field holds the keyboard: the focus ring, button shortcuts and key handlers
    /// stand aside, so typing a name never presses a button or moves a piece.
    /// </summary>
    public static bool TextEntryActive => textEntries > 0;
    public static void BeginTextEntry() => textEntries++;
    public static void EndTextEntry() { if (textEntries > 0) textEntries--; }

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

    /// <summary>Host side: whether a gamepad button is held now.</summary>
    public static void SetPadButton(PadButton button, bool down) => rawPad[(int)button] = down;

    /// <summary>Host side: the left stick, each axis -1..1, y up; a firm tilt counts as an arrow.</summary>
    public static void SetPadStick(float x, float y)
    {
        Tilt(0, -x); Tilt(1, x); Tilt(2, y); Tilt(3, -y);
        static void Tilt(int i, float v) => stick[i] = stick[i] ? v > StickOff : v > StickOn;
    }

    /// <summary>
    /// Host side: whether the window has the focus. Losing it ends a held press without a release
    /// (nothing is dropped or clicked) and lets go of every key without a key-up.
    /// </summary>
    public static void SetFocus(bool hasFocus)
    {
        if (focused && !hasFocus) focusLostPending = true;
        focused = hasFocus;
    }

    static bool Raw(int k)
    {
        if (rawKeys[k]) return true;
        for (int b = 0; b < padCount; b++)
            if (rawPad[b] && (int)padKeys[b] == k) return true;
        return k switch
        {
            (int)Key.Left => stick[0],
            (int)Key.Right => stick[1],
            (int)Key.Up => stick[2],
            (int)Key.Down => stick[3],
            _ => false,
        };
    }

    internal static void BeginFrame()
    {
        bool lostNow = FocusLost = focusLostPending;
        focusLostPending = false;
        float dt = Time.unscaledDeltaTime;
        keyHeld = false;
        for (int k = 0; k < keyCount; k++)
        {
            bool now = focused && Raw(k);
            if (lostNow) { keysHeld[k] = false; keysDown[k] = keysUp[k] = keysRepeat[k] = false; continue; }
            keysDown[k] = now && !keysHeld[k];
            keysUp[k] = !now && keysHeld[k];
            keysHeld[k] = now;
            keyHeld |= now;
            keysRepeat[k] = keysDown[k];
            if (keysDown[k]) { heldFor[k] = 0; nextRepeat[k] = RepeatDelay; }
            else if (now)
            {
                heldFor[k] += dt;
                if (heldFor[k] >= nextRepeat[k]) { keysRepeat[k] = true; nextRepeat[k] += RepeatInterval; }
            }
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
        bool down = focused && rawDown;
        if (lostNow)
        {
            // A press cut short by the window losing focus is neither a release nor a click.
            downThisFrame = upThisFrame = held = false;
            wasDown = false;
            return;
        }
        downThisFrame = down && !wasDown;
        upThisFrame = !down && wasDown;
        held = down;
        wasDown = down;
    }

    public static bool GetMouseButtonDown(int button) => button == 0 && downThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && upThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && held;

    public static bool GetKeyDown(Key key) => keysDown[(int)key];
    public static bool GetKeyUp(Key key) => keysUp[(int)key];
    public static bool GetKey(Key key) => keysHeld[(int)key];
    /// <summary>Down on its first frame, then again at the repeat rate while it is held: for moving.</summary>
    public static bool GetKeyRepeat(Key key) => keysRepeat[(int)key];

    public static bool ShiftHeld => keysHeld[(int)Key.LeftShift] || keysHeld[(int)Key.RightShift];
    public static bool AltHeld => keysHeld[(int)Key.LeftAlt] || keysHeld[(int)Key.RightAlt];

    /// <summary>
    /// Takes a key's press for this frame: whoever reads it later in the frame sees no press. Handlers
    /// that act on a key use it, so one press does one thing (a selection's Esc before a panel's).
    /// </summary>
    public static void UseKey(Key key)
    {
        keysDown[(int)key] = false;
        keysRepeat[(int)key] = false;
    }

    /// <summary>Takes every key press of this frame, for a modal object that keeps the game from its keys.</summary>
    internal static void UseAllKeys()
    {
        Array.Clear(keysDown);
        Array.Clear(keysRepeat);
    }

    /// <summary>
    /// A key press that only one handler may act on: true for the first caller in the frame the
    /// key went down, false for every later one (Esc puts a held piece back before it pauses).
    /// </summary>
    public static bool UseKeyDown(Key key)
    {
        if (!keysDown[(int)key]) return false;
        UseKey(key);
        return true;
    }

    /// <summary>Tab or the right shoulder went down this frame.</summary>
    public static bool NextDown => (GetKeyDown(Key.Tab) && !ShiftHeld) || GetKeyDown(Key.Next);
    /// <summary>Shift+Tab or the left shoulder went down this frame.</summary>
    public static bool PreviousDown => (GetKeyDown(Key.Tab) && ShiftHeld) || GetKeyDown(Key.Previous);

    /// <summary>Takes the cycling keys' presses (Tab, both shoulders).</summary>
    public static void UseCycleKeys() { UseKey(Key.Tab); UseKey(Key.Next); UseKey(Key.Previous); }

    /// <summary>A press or release meant for the board (not taken by the UI).</summary>
    public static bool BoardDown => downThisFrame && !PressCapturedByUi;
    public static bool BoardUp => upThisFrame && !PressCapturedByUi;
}
