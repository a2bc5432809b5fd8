using System.Globalization;
using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>
/// Plays a text script in place of live input, one command a line:
/// wait SECONDS, settle, down X Y, move X Y, up, click X Y, key NAME, keydown NAME, keyup NAME,
/// type TEXT (the rest of the line, typed in one frame), scroll NOTCHES,
/// capture PATH, answer positive|negative, quit. settle waits, frame by frame, until no web exchange
/// has been in flight for <see cref="SettleQuietFrames"/> frames (at most <see cref="SettleLimitSeconds"/>). X Y are pixels of the default 540 x 960 window;
/// NAME is a <see cref="Key"/> (Enter, Left, D1, F11...) or a gamepad button as Pad and its name (PadA).
/// </summary>
public sealed class ScriptPlayer
{
    public const float FrameTime = 1f / 60f;
    /// <summary>Quiet frames that end a settle: a chain of requests passes its answers on within a frame or two.</summary>
    public const int SettleQuietFrames = 30;
    public const double SettleLimitSeconds = 30;
    /// <summary>The longest one wait may be.</summary>
    public const float MaxWaitSeconds = 600;
    bool settling;
    int quietFrames;
    double settleLeft;
    readonly List<string[]> commands = new();
    int next;
    double waitLeft;
    bool releaseAfterClick;
    string typed = "";
    float scrolled;
    readonly HashSet<Key> keys = new();
    readonly HashSet<PadButton> pads = new();
    (Key key, PadButton? pad)? releaseAfterKey;

    public Vector2 Pointer { get; private set; }
    /// <summary>
    /// The named place the pointer is on (a button's name, "slot:N", "cell:X,Y"), found
    /// by <see cref="Locate"/>; null while the pointer is at <see cref="Pointer"/>'s pixels.
    /// </summary>
    public string? Target { get; private set; }

    /// <summary>The world point of a named place, or an error saying why there is none. Set by the game.</summary>
    public static Func<string, Vector3>? Locate { get; set; }

    Vector3? targetPoint;

    /// <summary>
    /// The world point the pointer is on when it is at a named place: found in the frame its
    /// command runs, then kept (the button pressed there may be gone the frame after).
    /// </summary>
    public Vector3? TargetPoint() => Target == null ? null
        : targetPoint ??= (Locate ?? throw new InvalidOperationException("no way to find '" + Target + "'"))(Target);
    public bool Down { get; private set; }
    public bool Finished => next >= commands.Count && waitLeft <= 0 && !settling && !releaseAfterClick && releaseAfterKey == null;
    public bool IsKeyDown(Key key) => keys.Contains(key);
    public bool IsPadDown(PadButton button) => pads.Contains(button);
    public bool QuitRequested { get; private set; }
    /// <summary>Answers for dialogs, in script order; the dialog layer takes them.</summary>
    public Queue<bool> Answers { get; } = new();

    public ScriptPlayer(IEnumerable<string> lines)
    {
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            Validate(parts, n);
            commands.Add(parts);
        }
    }

    static void Validate(string[] p, int line)
    {
        int args = p[0] switch
        {
            // One argument is a named place; a lone number is a point missing its Y.
            "down" or "move" or "click" when p.Length == 2 && !IsNumber(p[1]) => 1,
            "wait" => 1,
            "down" or "move" or "click" => 2,
            "up" or "quit" or "settle" => 0,
            "capture" => 1,
            "answer" => 1,
            "type" => 1,
            "scroll" => 1,
            "key" or "keydown" or "keyup" => 1,
            _ => throw new FormatException($"line {line}: unknown command '{p[0]}'"),
        };
        if (p[0] is "capture" or "type" ? p.Length < 2 : p.Length != args + 1)
            throw new FormatException($"line {line}: '{p[0]}' takes {args} argument(s)");
        if (p[0] == "answer" && p[1] != "positive" && p[1] != "negative")
            throw new FormatException($"line {line}: answer takes positive or negative");
        if (p[0].StartsWith("key", StringComparison.Ordinal) && ParseKey(p[1]) == null)
            throw new FormatException($"line {line}: '{p[1]}' is not a key name");
        bool named = p[0] is "down" or "move" or "click" && p.Length == 2 && !IsNumber(p[1]);
        for (int i = 1; i < p.Length && !named && p[0] is not ("capture" or "answer" or "type") && !p[0].StartsWith("key", StringComparison.Ordinal); i++)
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number))
                throw new FormatException($"line {line}: '{p[i]}' is not a number");
        // A script that waits for good is a hung run, not a script.
        if (p[0] == "wait" && F(p[1]) is < 0 or > MaxWaitSeconds)
            throw new FormatException($"line {line}: wait takes 0 to {MaxWaitSeconds} seconds, not {p[1]}");
    }

    /// <summary>Text typed by the commands run so far, taken once.</summary>
    public string TakeText() { string t = typed; typed = ""; return t; }

    /// <summary>Wheel notches scrolled by the commands run so far, taken once.</summary>
    public float TakeScroll() { float s = scrolled; scrolled = 0; return s; }

    /// <summary>A key, or a gamepad button written Pad and its name; null for anything else.</summary>
    static (Key key, PadButton? pad)? ParseKey(string name)
    {
        if (name.StartsWith("Pad", StringComparison.OrdinalIgnoreCase)
            && Enum.TryParse<PadButton>(name[3..], true, out var pad) && !int.TryParse(name[3..], out _))
            return (Key.None, pad);
        // A digit is the number key above the letters, as a player would write it.
        if (name.Length == 1 && name[0] is >= '1' and <= '3') name = "D" + name;
        if (Enum.TryParse<Key>(name, true, out var key) && key != Key.None && !int.TryParse(name, out _))
            return (key, null);
        return null;
    }

    void SetKey((Key key, PadButton? pad) k, bool down)
    {
        if (k.pad is PadButton b) { if (down) pads.Add(b); else pads.Remove(b); }
        else if (down) keys.Add(k.key);
        else keys.Remove(k.key);
    }

    static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the commands due before the next frame. Returns a path to capture, if one is due;
    /// the host captures after drawing the frame and calls again.
    /// </summary>
    void Point(string[] c)
    {
        targetPoint = null;
        if (c.Length == 2) { Target = c[1]; return; }
        Target = null;
        Pointer = new Vector2(F(c[1]), F(c[2]));
    }

    public string? Advance()
    {
        bool released = releaseAfterClick;
        if (releaseAfterClick) { Down = false; releaseAfterClick = false; waitLeft = FrameTime; }
        // The key's release gets a frame of its own, so the same key pressed next is a new press.
        if (releaseAfterKey is { } held) { SetKey(held, false); releaseAfterKey = null; return null; }
        if (waitLeft > 0) { waitLeft -= FrameTime; if (waitLeft > 1e-6) return null; waitLeft = 0; }
        if (settling)
        {
            // Counted in frames, not wall time: the answers come when they come, however slow the machine.
            quietFrames = WebRequest.InFlight == 0 ? quietFrames + 1 : 0;
            settleLeft -= FrameTime;
            if (quietFrames < SettleQuietFrames && settleLeft > 0) return null;
            settling = false;
        }
        while (next < commands.Count)
        {
            var c = commands[next++];
            // The release frame keeps its place: a pointer moved or pressed in it would hide the release.
            if (released && c[0] is "down" or "move" or "click") { next--; return null; }
            switch (c[0])
            {
                case "wait": waitLeft = F(c[1]); if (waitLeft > 0) return null; break;
                case "settle": settling = true; quietFrames = 0; settleLeft = SettleLimitSeconds; return null;
                case "down": Point(c); Down = true; waitLeft = FrameTime; return null;
                case "move": Point(c); waitLeft = FrameTime; return null;
                case "up": Down = false; waitLeft = FrameTime; return null;
                case "click": Point(c); Down = true; releaseAfterClick = true; return null;
                case "key": SetKey(ParseKey(c[1])!.Value, true); releaseAfterKey = ParseKey(c[1]); return null;
                case "keydown": SetKey(ParseKey(c[1])!.Value, true); waitLeft = FrameTime; return null;
                case "keyup": SetKey(ParseKey(c[1])!.Value, false); waitLeft = FrameTime; return null;
                case "answer": Answers.Enqueue(c[1] == "positive"); break;
                case "type": typed += string.Join(' ', c.Skip(1)); waitLeft = FrameTime; return null;
                case "scroll": scrolled += F(c[1]); waitLeft = FrameTime; return null;
                case "capture": return string.Join(' ', c.Skip(1));
                case "quit": QuitRequested = true; next = commands.Count; return null;
            }
        }
        return null;
    }
}
