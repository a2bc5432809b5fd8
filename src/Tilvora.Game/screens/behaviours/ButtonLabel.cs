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
    float rested;

    /// <summary>The pill's width for a name at a glyph size.</summary>
    public static float BackWidth(string name, float size) => name.Length * size * 0.6f + 32;

    /// <summary>The name shown, for a switch whose state it tells.</summary>
    public string Name
    {
        get => text?.text ?? "";
        set
        {
            if (text == null || text.text == value) return;
            text.text = value;
            float w = BackWidth(value, text.FontSize);
            if (back != null) back.Size = new Vector2(w, back.Size.Y);
            if (label != null && !float.IsNaN(rightEdge)) label.transform.localPosition = new Vector3(rightEdge - w / 2, 0, 0);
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
