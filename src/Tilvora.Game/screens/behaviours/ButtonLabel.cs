using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// The name of an icon-only button, shown while the pointer rests on it or the focus ring is on
/// it, so a player never has to press a picture to learn what it does.
/// </summary>
public sealed class ButtonLabel : Component
{
    /// <summary>How long the pointer rests on the button before its name shows.</summary>
    public const float RestSeconds = 0.35f;

    public GameObject? label;
    public TextRenderer? text;
    public SpriteRenderer? back;
    // A label beside its button keeps its edge next to it when its name changes; NaN: centred.
    public float rightEdge = float.NaN;
    // A label over its button stays this far across from the middle at most, so it keeps inside the card.
    public float reach = float.NaN;
    float rested;
    string sizedFor = "";

    /// <summary>The pill's room beyond its text.</summary>
    public const float Padding = 32;

    /// <summary>The pill's width for a name at a glyph size, at most <paramref name="room"/> when that is given.</summary>
    public static float BackWidth(string name, float size, float room = 0)
    {
        float w = TextFit.EstimateWidth(name, size) + Padding;
        return room > 0 ? Math.Min(w, room) : w;
    }

    /// <summary>The name shown, for a switch whose state it tells.</summary>
    public string Name
    {
        get => text?.text ?? "";
        set
        {
            if (text == null || text.text == value) return;
            text.text = value;
            Resize();
        }
    }

    // The pill fits the name as shown, in whatever language that is.
    void Resize()
    {
        if (text == null) return;
        sizedFor = text.Shown;
        float w = BackWidth(sizedFor, text.FontSize, text.MaxWidth > 0 ? text.MaxWidth + Padding : 0);
        if (back != null) back.Size = new Vector2(w, back.Size.Y);
        if (label == null) return;
        var at = label.transform.localPosition;
        if (!float.IsNaN(rightEdge)) label.transform.localPosition = new Vector3(rightEdge - w / 2, 0, 0);
        else if (!float.IsNaN(reach))
        {
            float x = transform.localPosition.X;
            label.transform.localPosition = new Vector3(Math.Clamp(x, -reach + w / 2, Math.Max(-reach + w / 2, reach - w / 2)) - x, at.Y, 0);
        }
    }

    protected override void OnDisable()
    {
        rested = 0;
        label?.SetActive(false);
    }

    protected override void Update()
    {
        if (label == null) return;
        if (text != null && !ReferenceEquals(text.Shown, sizedFor)) Resize();
        var button = GetComponent<Button>();
        bool show = button != null && (Ui.Focused == button || Rests(button));
        if (label.activeSelf != show) label.SetActive(show);
    }

    bool Rests(Button button)
    {
        var image = button.image;
        if (image == null || Input.GetMouseButton(0)) { rested = 0; return false; }
        var w = Camera.ScreenToWorldPoint(Input.mousePosition);
        var p = new Vector2(w.X, w.Y);
        // Only the topmost graphic under the pointer counts: a button under a panel shows no name.
        if (!image.Contains(p) || Ui.HitTest(p) is not { } hit || !Below(hit.transform, transform)) { rested = 0; return false; }
        rested += Time.unscaledDeltaTime;
        return rested >= RestSeconds;
    }

    static bool Below(Transform t, Transform root)
    {
        for (Transform? a = t; a != null; a = a.parent) if (a == root) return true;
        return false;
    }
}
