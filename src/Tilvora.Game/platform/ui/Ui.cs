using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>
/// Routes presses to UI buttons before the board sees them, and runs the keyboard's focus ring:
/// arrows or Tab move it between the buttons a pointer could press, Enter or Space presses the
/// focused one exactly as a pointer press would (pressed on key down, clicked on key up).
/// </summary>
public static class Ui
{
    static Button? pressedButton;
    static readonly List<Graphic> hitScratch = new();
    static readonly List<Button> candidates = new();

    static Button? focused;
    // The ring went where its panel starts it, not where the player moved it: a panel's first
    // button that becomes reachable later (one still growing open) takes the ring over.
    static bool focusedByDefault;
    // The ring shows once keys navigate and hides at the next pointer press.
    static bool keyboardMode;
    static Button? keyPressed;
    static Key keyPressedWith;

    /// <summary>The button the focus ring is on, when it shows.</summary>
    public static Button? Focused => keyboardMode ? focused : null;

    /// <summary>
    /// Someone played by keys (the board): the next panel to open shows the ring at once, as it
    /// does after the ring was used, until a pointer press.
    /// </summary>
    public static void KeysInUse() => keyboardMode = true;

    internal static void Reset()
    {
        pressedButton = null; focused = null; keyPressed = null; keyboardMode = false; focusedByDefault = false;
        FocusRing.Reset();
    }

    internal static void ProcessPointer()
    {
        if (Input.FocusLost)
        {
            // The press ended without a release: no click.
            pressedButton?.Release(false);
            pressedButton = null;
            Input.PressCapturedByUi = false;
            return;
        }
        var world = Camera.ScreenToWorldPoint(Input.mousePosition);
        var p = new Vector2(world.X, world.Y);
        if (Input.GetMouseButtonDown(0))
        {
            keyboardMode = false;
            var hit = HitTest(p);
            Input.PressCapturedByUi = hit != null;
            pressedButton = hit == null ? null : FindButton(hit.gameObject);
            pressedButton?.Press();
        }
        else if (Input.GetMouseButtonUp(0))
        {
            var b = pressedButton;
            pressedButton = null;
            if (b != null)
            {
                var g = b.gameObject.GetComponent<Graphic>();
                b.Release(g != null && g.gameObject.activeInHierarchy && HitTest(p) is { } h && FindButton(h.gameObject) == b);
            }
        }
        else if (!Input.GetMouseButton(0))
        {
            Input.PressCapturedByUi = false;
        }
    }

    static Button? FindButton(GameObject g)
    {
        for (Transform? t = g.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null) return b.interactable ? b : null;
        }
        return null;
    }

    /// <summary>The topmost UI graphic that takes presses at a world point.</summary>
    public static Graphic? HitTest(Vector2 world)
    {
        hitScratch.Clear();
        RenderList.Collect(hitScratch);
        return HitTestCollected(world);
    }

    static Graphic? HitTestCollected(Vector2 world)
    {
        for (int i = hitScratch.Count - 1; i >= 0; i--)
        {
            var g = hitScratch[i];
            if (g.Layer >= Layers.Ui && g.RaycastTarget && g.Contains(world)) return g;
        }
        return null;
    }

    /// <summary>True when a UI graphic that takes presses lies over the world point (a panel covers it).</summary>
    public static bool Covers(Vector2 world) => HitTest(world) != null;

    // ---- keys ----

    internal static void ProcessKeys()
    {
        if (Input.FocusLost && keyPressed != null) { keyPressed.Release(false); keyPressed = null; }
        FullScreenKeys();
        if (Input.TextEntryActive) { FocusRing.Hide(); return; }

        if (Input.GetMouseButton(0) && keyPressed == null) { FocusRing.Hide(); return; } // the pointer is in use

        bool navigating = Input.GetKeyRepeat(Key.Left) || Input.GetKeyRepeat(Key.Right) || Input.GetKeyRepeat(Key.Up)
            || Input.GetKeyRepeat(Key.Down) || Input.NextDown || Input.PreviousDown;
        bool confirming = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);
        bool anyShortcut = ShortcutDown() != Key.None;
        if (!keyboardMode && keyPressed == null && !navigating && !confirming && !anyShortcut) { FocusRing.Hide(); return; }

        hitScratch.Clear();
        RenderList.Collect(hitScratch);

        if (keyPressed != null)
        {
            // One key press at a time; while it is held nothing else moves.
            if (!Input.GetKey(keyPressedWith))
            {
                var b = keyPressed;
                keyPressed = null;
                b.Release(IsReachable(b));
            }
            UseNavigationKeys();
            ShowRing();
            return;
        }

        if (anyShortcut)
        {
            var key = ShortcutDown();
            var b = TopmostWithShortcut(key);
            if (b != null)
            {
                Input.UseKey(key);
                keyboardMode = true;
                PressByKey(b, key);
                ShowRing();
                return;
            }
        }

        CollectCandidates();
        if (candidates.Count == 0) { focused = null; FocusRing.Hide(); return; }

        if (!keyboardMode || focused == null || !candidates.Contains(focused))
        {
            // The first key only shows the ring; a panel that opens under it gets the ring at once.
            bool first = !keyboardMode;
            if (first && !navigating && !confirming) { FocusRing.Hide(); return; }
            keyboardMode = true;
            focused = DefaultCandidate();
            focusedByDefault = true;
            if (first) UseNavigationKeys();
        }
        else if (navigating)
        {
            focused = Navigate(focused);
            focusedByDefault = false;
            UseNavigationKeys();
        }
        else if (focusedByDefault && !focused.focusFirst && DefaultCandidate() is { focusFirst: true } opened)
        {
            focused = opened;
            if (confirming) UseNavigationKeys();
        }
        else if (confirming)
        {
            focusedByDefault = false;
            var key = Input.GetKeyDown(Key.Enter) ? Key.Enter : Key.Space;
            Input.UseKey(Key.Enter);
            Input.UseKey(Key.Space);
            PressByKey(focused, key);
        }
        ShowRing();
    }

    static void PressByKey(Button b, Key key)
    {
        keyPressed = b;
        keyPressedWith = key;
        b.Press();
    }

    static void ShowRing()
    {
        var g = keyboardMode ? focused?.gameObject.GetComponent<Graphic>() : null;
        if (g != null && focused!.isActiveAndEnabled) FocusRing.Show(g);
        else FocusRing.Hide();
    }

    static void UseNavigationKeys()
    {
        Input.UseKey(Key.Left); Input.UseKey(Key.Right); Input.UseKey(Key.Up); Input.UseKey(Key.Down);
        Input.UseKey(Key.Enter); Input.UseKey(Key.Space);
        Input.UseCycleKeys();
    }

    /// <summary>F11, or Alt+Enter, switches full screen; the Enter is then not a press.</summary>
    static void FullScreenKeys()
    {
        bool f11 = Input.GetKeyDown(Key.F11);
        bool altEnter = Input.GetKeyDown(Key.Enter) && Input.AltHeld;
        if (!f11 && !altEnter) return;
        Input.UseKey(Key.F11);
        if (altEnter) Input.UseKey(Key.Enter);
        Platform.Window.FullScreen = !Platform.Window.FullScreen;
    }

    static Key ShortcutDown()
    {
        if (Input.GetKeyDown(Key.Pause)) return Key.Pause;
        return Key.None;
    }

    static Button? TopmostWithShortcut(Key key)
    {
        Button? best = null;
        var all = Engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Button b && b.shortcut == key && IsReachable(b)) best = b; // later in the list, later drawn
        return best;
    }

    /// <summary>Active, pressable, and the topmost graphic at its centre is its own: no panel covers it.</summary>
    static bool IsReachable(Button b)
    {
        if (!b.interactable || !b.isActiveAndEnabled) return false;
        var g = b.gameObject.GetComponent<Graphic>();
        if (g == null || !g.RaycastTarget) return false;
        var c = g.transform.position;
        var hit = HitTestCollected(new Vector2(c.X, c.Y));
        return hit != null && FindButton(hit.gameObject) == b;
    }

    static void CollectCandidates()
    {
        candidates.Clear();
        var all = Engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Button { focusable: true } b && IsReachable(b)) candidates.Add(b);
        candidates.Sort(readingOrder);
    }

    static Vector2 Centre(Button b) { var p = b.transform.position; return new Vector2(p.X, p.Y); }

    // Rows a little apart count as one row, so a line of icons reads left to right.
    static int Row(Button b) => (int)MathF.Round(-Centre(b).Y / 0.15f);

    // Cached: a method group turned into a delegate at each sort would be garbage every frame.
    static readonly Comparison<Button> readingOrder = ReadingOrder;

    static int ReadingOrder(Button a, Button b)
    {
        int r = Row(a).CompareTo(Row(b));
        return r != 0 ? r : Centre(a).X.CompareTo(Centre(b).X);
    }

    static Button DefaultCandidate()
    {
        foreach (var b in candidates) if (b.focusFirst) return b;
        return candidates[0];
    }

    static Button Navigate(Button from)
    {
        int i = candidates.IndexOf(from);
        if (Input.NextDown) return candidates[(i + 1) % candidates.Count];
        if (Input.PreviousDown) return candidates[(i - 1 + candidates.Count) % candidates.Count];
        var d = Input.GetKeyRepeat(Key.Left) ? new Vector2(-1, 0) : Input.GetKeyRepeat(Key.Right) ? new Vector2(1, 0)
            : Input.GetKeyRepeat(Key.Up) ? new Vector2(0, 1) : new Vector2(0, -1);
        var c = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var v = Centre(b) - c;
            float along = Vector2.Dot(v, d);
            if (along <= 0.01f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // Straight ahead beats a little nearer but far to the side.
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best ?? from;
    }
}
