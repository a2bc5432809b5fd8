using System.Text;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The card of an in-window dialog, on a canvas of its own above every panel: the title, the
/// text wrapped to the card, and one or two buttons. The focus ring starts on the safe choice
/// (the negative one when there are two), so Enter or the pad's A never confirms by surprise;
/// Esc or B answers negatively, which for a one-button notice is its only answer.
/// </summary>
public sealed class DialogPanel : Component
{
    public const string CanvasName = "GameDialog";
    /// <summary>Above every panel and advertisement, as a system box would be: its dim takes a press on a banner too.</summary>
    public const int Layer = Layers.Ads + 50;
    const float TextSize = 30, LineHeight = 38, CardWidth = 600;
    /// <summary>A wrapped line's most characters: the card's inner width at this text size.</summary>
    const int WrapColumn = 30;

    Action<bool>? answer;

    public static DialogPanel Open(string title, string message, string positive, string? negative, Action<bool> answer)
    {
        var canvas = UiBuilder.Canvas(CanvasName);
        var panel = canvas.AddComponent<DialogPanel>();
        panel.answer = answer;
        var t = UiBuilder.Node("Content", UiBuilder.Overlay("Panel", canvas.transform, 0.55f).transform).transform;

        var rows = UiBuilder.Card(t, "panel_wide", title.Length > 0 ? SafeText.Clean(title, 20) : "Tilvora", 44, spacing: 22, padTop: 40, padBottom: 40);
        string text = Wrap(SafeText.Clean(message, 600));
        int lines = text.Count(c => c == '\n') + 1;
        var body = UiBuilder.Text("Message", t, text, 0, 0, TextSize, UiBuilder.SoftInk);
        body.Size = new System.Numerics.Vector2(CardWidth - 80, lines * LineHeight);
        rows.Row(lines * LineHeight, body);

        var yes = UiBuilder.Button("PositiveButton", t, "button_green", negative != null ? 140 : 0, 0, 240, 88, () => panel.Answer(true), SafeText.Clean(positive, 12), 32);
        if (negative != null)
        {
            var no = UiBuilder.Button("NegativeButton", t, "button_grey", -140, 0, 240, 88, () => panel.Answer(false), SafeText.Clean(negative, 12), 32);
            no.focusFirst = true;
            rows.Gap(34).Row(88, no, yes);
        }
        else
        {
            yes.focusFirst = true;
            rows.Gap(34).Row(88, yes);
        }
        // Portrait: on the large rectangle's top, as the panels it may show over, growing upwards.
        rows.PlaceBottom(Scenes.PanelsBottom);
        Layout.Panel(t.gameObject, besideAds: true);
        foreach (var g in Graphics(canvas.transform)) g.Layer = Layer;
        // The ring shows on the safe choice at once: a player at the keyboard answers with Enter.
        Ui.KeysInUse();
        return panel;
    }

    static IEnumerable<Graphic> Graphics(Transform t)
    {
        if (t.gameObject.GetComponent<Graphic>() is { } g) yield return g;
        foreach (var c in t.Children)
            foreach (var d in Graphics(c)) yield return d;
    }

    protected override void Update()
    {
        // Before the scene's own Esc (which reads it after every update): the dialog answers it.
        if (Input.UseKeyDown(Key.Escape)) Answer(false);
    }

    void Answer(bool positive)
    {
        var a = answer;
        answer = null;
        a?.Invoke(positive);
    }

    public void Close()
    {
        answer = null;
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }

    /// <summary>Breaks a text into lines of at most <see cref="WrapColumn"/> characters, at spaces where it can.</summary>
    public static string Wrap(string text)
    {
        var sb = new StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            int lineLength = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var w = word;
                while (w.Length > WrapColumn)
                {
                    if (lineLength > 0) { sb.Append('\n'); lineLength = 0; }
                    sb.Append(w, 0, WrapColumn).Append('\n');
                    w = w[WrapColumn..];
                }
                if (lineLength > 0 && lineLength + 1 + w.Length > WrapColumn) { sb.Append('\n'); lineLength = 0; }
                else if (lineLength > 0) { sb.Append(' '); lineLength++; }
                sb.Append(w);
                lineLength += w.Length;
            }
        }
        return sb.ToString();
    }
}
