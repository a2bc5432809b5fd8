using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>A pressable UI element; the hit area is the object's graphic.</summary>
public sealed class Button : Component
{
    const float PressedScale = 0.92f, PressedShade = 0.78f, BounceTime = 0.16f, BounceHeight = 0.07f;

    public Action? onClick;
    public bool interactable = true;
    /// <summary>Reached by the keyboard's focus ring (arrows, Tab) whenever a pointer could press it.</summary>
    public bool focusable = true;
    /// <summary>Where the focus ring lands first when its panel opens.</summary>
    public bool focusFirst;
    /// <summary>A key that presses this button while a pointer could press it (none by default).</summary>
    public Key shortcut = Key.None;
    internal bool pressed;

    /// <summary>The button whose click is running: deferred actions it schedules keep it looking pressed.</summary>
    internal static Button? Clicking { get; private set; }

    // The pressed look: shrunk and shaded from the press until the click's actions have run, so a
    // button whose action waits shows it was taken. Then a small bounce back to rest.
    bool lookOn;
    Vector3 restScale;
    Rgba restColour, shadedColour;
    int awaiting;
    float bounceAge = float.MaxValue;

    /// <summary>True while the button shows it was pressed (held, or its click's action still to come).</summary>
    public bool LooksPressed => lookOn;

    internal void Press()
    {
        // A pointer and a key may press the same button at once; it shrinks and clicks once.
        if (pressed) return;
        pressed = true;
        ShowLook();
    }

    internal void Release(bool inside)
    {
        if (!pressed) return;
        pressed = false;
        if (inside && interactable && isActiveAndEnabled) Invoke();
        else if (awaiting == 0) EndLook(bounce: false);
    }

    /// <summary>Clicks as a player would; for tests and scripted play.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        ShowLook();
        Invoke();
    }

    void Invoke()
    {
        var outer = Clicking;
        Clicking = this;
        try { onClick?.Invoke(); }
        finally
        {
            Clicking = outer;
            if (awaiting == 0 && !pressed) EndLook(bounce: true);
        }
    }

    /// <summary>A deferred action of this button's click was scheduled.</summary>
    internal void AwaitAction() => awaiting++;

    /// <summary>That action's time has come (it runs now, or was skipped): its own result takes over from the look.</summary>
    internal void ActionDue()
    {
        if (awaiting > 0) awaiting--;
        if (awaiting == 0 && !pressed) EndLook(bounce: false);
    }

    void ShowLook()
    {
        if (bounceAge < BounceTime) transform.localScale = restScale;
        bounceAge = float.MaxValue;
        if (!lookOn)
        {
            restScale = transform.localScale;
            var g = gameObject.GetComponent<Graphic>();
            restColour = g?.color ?? Rgba.White;
            shadedColour = new Rgba(restColour.r * PressedShade, restColour.g * PressedShade, restColour.b * PressedShade, restColour.a);
            lookOn = true;
        }
        transform.localScale = restScale * PressedScale;
        var graphic = gameObject.GetComponent<Graphic>();
        if (graphic != null) graphic.color = shadedColour;
    }

    void EndLook(bool bounce)
    {
        if (!lookOn) return;
        lookOn = false;
        transform.localScale = restScale;
        // A colour someone else set meanwhile (a switch's picture, a disabled look) is theirs.
        var g = gameObject.GetComponent<Graphic>();
        if (g != null && g.color == shadedColour) g.color = restColour;
        if (bounce && gameObject.activeInHierarchy) bounceAge = 0;
    }

    protected override void Update()
    {
        if (bounceAge >= BounceTime || lookOn) return;
        bounceAge += Time.deltaTime;
        float p = MathF.Min(1, bounceAge / BounceTime);
        transform.localScale = restScale * (1 + BounceHeight * MathF.Sin(MathF.PI * p));
    }

    protected override void OnDisable()
    {
        if (bounceAge < BounceTime) { bounceAge = float.MaxValue; transform.localScale = restScale; }
    }

    /// <summary>The picture on the button.</summary>
    public SpriteRenderer? image => gameObject.GetComponent<SpriteRenderer>();
}
