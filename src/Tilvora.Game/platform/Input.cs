using System.Numerics;

namespace Tilvora.Platform;

/// <summary>
/// Pointer state for the frame. The host feeds the raw pointer (screen pixels, y down)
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

    internal static void Reset()
    {
        rawPos = default; rawDown = wasDown = false; downThisFrame = upThisFrame = held = false;
        mousePosition = default; PressCapturedByUi = false; touchSupported = false;
    }

    /// <summary>Host side: the pointer as it is now.</summary>
    public static void SetPointer(float x, float y, bool down)
    {
        rawPos = new Vector2(x, y);
        rawDown = down;
    }

    internal static void BeginFrame()
    {
        mousePosition = new Vector3(rawPos.X, rawPos.Y, 0);
        downThisFrame = rawDown && !wasDown;
        upThisFrame = !rawDown && wasDown;
        held = rawDown;
        wasDown = rawDown;
    }

    public static bool GetMouseButtonDown(int button) => button == 0 && downThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && upThisFrame;
    public static bool GetMouseButton(int button) => button == 0 && held;

    /// <summary>A press or release meant for the board (not taken by the UI).</summary>
    public static bool BoardDown => downThisFrame && !PressCapturedByUi;
    public static bool BoardUp => upThisFrame && !PressCapturedByUi;
}

/// <summary>The main camera: world (0, 0) at the centre of the view, a fixed world width.</summary>
public static class Camera
{
    public const float WorldWidth = 4.8f;
    public const float Aspect = 9f / 16f;
    public static float WorldHeight => WorldWidth / Aspect;

    /// <summary>The letterboxed view inside the window, in window pixels.</summary>
    public static float ViewX { get; private set; }
    public static float ViewY { get; private set; }
    public static float ViewWidth { get; private set; } = 540;
    public static float ViewHeight { get; private set; } = 960;
    public static float PixelsPerUnit => ViewWidth / WorldWidth;

    /// <summary>Fits the 9:16 view into a window of the given size, bars on the long side.</summary>
    public static void SetWindow(int width, int height)
    {
        float w = width, h = height;
        if (w / h > Aspect) { ViewHeight = h; ViewWidth = h * Aspect; }
        else { ViewWidth = w; ViewHeight = w / Aspect; }
        ViewX = (w - ViewWidth) / 2;
        ViewY = (h - ViewHeight) / 2;
    }

    public static Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - ViewX - ViewWidth / 2) / ppu, -(screen.Y - ViewY - ViewHeight / 2) / ppu, 0);
    }

    public static Vector2 WorldToScreenPoint(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2(ViewX + ViewWidth / 2 + world.X * ppu, ViewY + ViewHeight / 2 - world.Y * ppu);
    }
}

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
        for (int i = hitScratch.Count - 1; i >= 0; i--)
        {
            var g = hitScratch[i];
            if (g.Layer >= Layers.Ui && g.RaycastTarget && g.Contains(world)) return g;
        }
        return null;
    }
}

/// <summary>Everything visible, in draw order: by layer, then hierarchy order.</summary>
public static class RenderList
{
    static readonly List<(long key, Graphic g)> scratch = new();
    static int seq;

    public static void Collect(List<Graphic> output)
    {
        scratch.Clear();
        seq = 0;
        // Indexed: enumerating the read-only view would box an enumerator every frame.
        var roots = Engine.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform);
        scratch.Sort(static (a, b) => a.key.CompareTo(b.key));
        foreach (var (_, g) in scratch) output.Add(g);
    }

    static void Walk(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        foreach (var c in go.components)
            if (c is Graphic g && !c.IsDestroyed && g.color.a > 0)
                scratch.Add((((long)g.Layer << 32) + seq++, g));
        foreach (var child in t.children) Walk(child);
    }
}
