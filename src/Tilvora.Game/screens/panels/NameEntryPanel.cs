using System.Globalization;
using System.Text;
using Tilvora.Platform;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Asks the player's display name with the keyboard, over everything else. Enter or OK confirms a
/// valid name, Esc or Cancel gives up; either way the panel removes itself and reports once.
/// </summary>
public sealed class NameEntryPanel : KeyboardPanel
{
    /// <summary>The longest name in UTF-16 units, as the leaderboard's rules count it, so the name typed is the name shown.</summary>
    public const int MaxLength = LeaderManager.NameMaxLength;
    /// <summary>The earlier limit, in text elements, under which kept profiles may have been named.</summary>
    public const int EarlierMaxElements = 24;
    public const string TooShort = "Type at least one letter.";

    public TextRenderer? field;
    public TextRenderer? message;
    public Action<string>? onConfirm;
    public Action? onCancel;

    readonly StringBuilder typed = new();
    bool done;
    float blink;

    /// <summary>The name as typed so far.</summary>
    public string Typed => typed.ToString();

    /// <summary>
    /// The name a typed text stands for: trimmed, 1 to <see cref="MaxLength"/> UTF-16 units, no
    /// control or direction characters; or none.
    /// </summary>
    public static string? Validate(string text) => Check(text, n => n.Length <= MaxLength);

    /// <summary>A kept profile's name: as <see cref="Validate"/>, or within the earlier limit of text elements.</summary>
    public static string? ValidateKept(string text) =>
        Check(text, n => n.Length <= MaxLength || new StringInfo(n).LengthInTextElements <= EarlierMaxElements);

    static string? Check(string? text, Func<string, bool> fits)
    {
        string name = (text ?? "").Trim();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (SafeText.IsHidden(c)) return null;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(c)) return null;
        }
        return name.Length >= 1 && fits(name) ? name : null;
    }

    /// <summary>Builds the panel on its own canvas, above whatever is shown.</summary>
    public static NameEntryPanel Open(Action<string> onConfirm, Action onCancel, string title = "YOUR NAME")
    {
        var canvas = UiBuilder.Canvas("NameEntry");
        var p = canvas.AddComponent<NameEntryPanel>();
        p.onConfirm = onConfirm;
        p.onCancel = onCancel;
        var t = UiBuilder.Node("Content", UiBuilder.Overlay("Panel", canvas.transform, 0.7f).transform).transform;
        UiBuilder.HeadedCard(t, 120, 460, title);
        UiBuilder.Text("Prompt", t, "Your name on the leaderboard", 0, 215, 28, UiBuilder.SoftInk);
        UiBuilder.Image("Field", t, "white", 0, 140, 520, 84, Rgba.White, raycast: true);
        UiBuilder.Image("FieldLine", t, "white", 0, 99, 520, 4, UiBuilder.Ink);
        p.field = UiBuilder.Text("Typed", t, "", -245, 140, 36, UiBuilder.Ink, TextAlign.Left);
        p.field.Bold = false;
        p.field.MaxWidth = 490;
        // The whole name shows while it is typed, drawn smaller when long: it is the name the board gets.
        p.field.ShrinkToFit = true;
        p.message = UiBuilder.Text("Message", t, "", 0, 72, 24, Rgba.Hex(0xC0392B));
        UiBuilder.Button("CancelButton", t, "button_grey", -140, -20, 240, 88, p.Cancel, "CANCEL", 30);
        UiBuilder.Button("OkButton", t, "button_green", 140, -20, 240, 88, p.Confirm, "OK", 34);
        Layout.Panel(t.gameObject, besideAds: true);
        return p;
    }

    protected override void Update()
    {
        if (done) return;
        // Control keys come as key presses; the text channel only adds printable characters.
        if (Input.UseKeyDown(Key.Escape)) { Cancel(); return; }
        if (Input.UseKeyDown(Key.Enter)) { Confirm(); return; }
        if (Input.GetKeyRepeat(Key.Backspace)) RemoveLast();
        int before = typed.Length;
        foreach (char c in Input.inputString)
            if (!char.IsControl(c)) typed.Append(c);
        if (typed.Length != before)
        {
            // Whole text elements only: a sequence that would pass the limit is not taken in part.
            if (typed.Length > MaxLength)
            {
                string fitted = SafeText.WholeElements(typed.ToString(), MaxLength);
                typed.Clear().Append(fitted);
            }
            if (message != null) message.text = "";
        }
        blink = (blink + Time.unscaledDeltaTime) % 1f;
        if (field != null) field.text = SafeText.Visual(SafeText.Clean(Typed, MaxLength + 1)) + (blink < 0.5f ? "|" : "");
    }

    void RemoveLast()
    {
        if (typed.Length == 0) return;
        var s = typed.ToString();
        var elements = StringInfo.ParseCombiningCharacters(s);
        typed.Length = elements[^1];
    }

    public void Confirm()
    {
        if (done) return;
        var name = Validate(Typed);
        if (name == null)
        {
            if (message != null) message.text = TooShort;
            return;
        }
        Finish();
        onConfirm?.Invoke(name);
    }

    public void Cancel()
    {
        if (done) return;
        Finish();
        onCancel?.Invoke();
    }

    void Finish()
    {
        done = true;
        GameObject.Destroy(gameObject);
    }
}
