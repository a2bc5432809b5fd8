/*
 * Turns the frame's mouse state into button presses and releases. ProcessPointer hit-tests the
 * pointer, climbs from the hit object to its nearest Button and holds that in pressedButton until
 * the mouse goes up.
 */
using System.Numerics;

namespace Tilvora.Platform;

/// <summary>Routes presses to UI buttons before the board sees them.</summary>
public static class Ui
{
    static Button? pressedButton;
    static readonly List<Graphic> hitScratch = new();

    internal static void Reset() { pressedButton = null; }

    internal static void ProcessPointer()
    {
        var world = Camera.ScreenToWorldPoint(Input.mousePosition);
        var p = new Vector2(world.X, world.Y);
        if (Input.GetMouseButtonDown(0))
        {
            var hit = HitTest(p);
            // Any UI hit captures the press, even a graphic with no button or a disabled one.
            Input.PressCapturedByUi = hit != null;
            pressedButton = hit == null ? null : FindButton(hit.gameObject);
            pressedButton?.Press();
        }
        else if (Input.GetMouseButtonUp(0))
        {
            var b = pressedButton;
            // Cleared before Release, so code run by it finds no press still held.
            pressedButton = null;
            if (b != null)
            {
                var g = b.gameObject.GetComponent<Graphic>();
                // True only if the pointer is still over the same button; pressing A and letting
                // go over B gives A false.
                b.Release(g != null && g.gameObject.activeInHierarchy && HitTest(p) is { } h && FindButton(h.gameObject) == b);
            }
        }
        else if (!Input.GetMouseButton(0))
        {
            // The capture outlasts the release frame and ends on the first frame with the mouse
            // button idle.
            Input.PressCapturedByUi = false;
        }
    }

    static Button? FindButton(GameObject g)
    {
        for (Transform? t = g.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            // The nearest button decides: a disabled one ends the search instead of passing the
            // press to a parent.
            if (b != null) return b.interactable ? b : null;
        }
        return null;
    }

    /// <summary>The topmost UI graphic that takes presses at a world point.</summary>
    public static Graphic? HitTest(Vector2 world)
    {
        hitScratch.Clear();
        RenderList.Collect(hitScratch);
        // Runs backwards so that the graphic collected last wins.
        for (int i = hitScratch.Count - 1; i >= 0; i--)
        {
            var g = hitScratch[i];
            if (g.Layer >= Layers.Ui && g.RaycastTarget && g.Contains(world)) return g;
        }
        return null;
    }
}
