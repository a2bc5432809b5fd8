using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>
/// A vertical list in a clipped viewport: lays the children of <see cref="content"/> out top to
/// bottom, scrolls by wheel and by drag, and shows where it is with a thumb. Sits on the viewport's
/// object, whose graphic takes the presses and bounds the drawing.
/// </summary>
public sealed class ScrollList : Component
{
    public Transform? content;
    public float rowHeight = 80;
    public float spacing = 8;
    /// <summary>The thumb; its object is hidden while everything fits.</summary>
    public SpriteRenderer? thumb;
    /// <summary>Height the thumb may travel over, centred on the viewport.</summary>
    public float trackHeight;

    Graphic? viewport;
    int laidOut = -1;
    bool dragging;
    float dragStartY, dragStartOffset;

    /// <summary>How far the list is scrolled, in local units from the top.</summary>
    public float Offset { get; private set; }
    public float MaxOffset => Math.Max(0, ContentHeight - ViewportHeight);
    float ViewportHeight => viewport?.Size.Y ?? 0;
    float ContentHeight => content == null || content.childCount == 0 ? 0 : content.childCount * (rowHeight + spacing) - spacing;

    protected override void Awake() => viewport = GetComponent<Graphic>();

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0, MaxOffset);
        Place();
    }

    protected override void Update()
    {
        if (viewport == null || content == null) return;
        if (laidOut != content.childCount) LayOut();

        var world = Camera.ScreenToWorldPoint(Input.mousePosition);
        var point = new Vector2(world.X, world.Y);
        bool wheel = Input.mouseScrollDelta != 0, press = Input.GetMouseButtonDown(0);
        // The hit test walks the whole scene, so it runs only on a wheel turn or a press.
        bool over = (wheel || press) && viewport.Contains(point) && IsTopmostAt(point);
        float localY = transform.InverseTransformPoint(world).Y;

        if (over && wheel) ScrollTo(Offset - Input.mouseScrollDelta * (rowHeight + spacing) * 1.5f);
        if (over && press)
        {
            dragging = true;
            dragStartY = localY;
            dragStartOffset = Offset;
        }
        if (dragging)
        {
            if (Input.GetMouseButton(0)) ScrollTo(dragStartOffset + (localY - dragStartY));
            else dragging = false;
        }
    }

    // Only presses that reach the list itself: a dialog or panel above it keeps its own.
    bool IsTopmostAt(Vector2 point)
    {
        var hit = Ui.HitTest(point);
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }

    /// <summary>Places the rows and clips their graphics to the viewport; runs when the rows change.</summary>
    public void LayOut()
    {
        if (content == null || viewport == null) return;
        laidOut = content.childCount;
        float top = ViewportHeight / 2;
        for (int i = 0; i < content.childCount; i++)
        {
            var row = content.GetChild(i);
            row.localPosition = new Vector3(0, top - i * (rowHeight + spacing) - rowHeight / 2, 0);
            int order = 0;
            Clip(row, ref order);
        }
        Offset = Math.Clamp(Offset, 0, MaxOffset);
        Place();
    }

    void Clip(Transform t, ref int order)
    {
        foreach (var c in t.gameObject.Components)
            if (c is Graphic g) { g.ClipTo = viewport; g.ClipOrder = order++; }
        for (int i = 0; i < t.childCount; i++) Clip(t.GetChild(i), ref order);
    }

    void Place()
    {
        if (content == null) return;
        content.localPosition = new Vector3(content.localPosition.X, Offset, content.localPosition.Z);
        if (thumb == null) return;
        float max = MaxOffset;
        thumb.gameObject.SetActive(max > 0);
        if (max <= 0) return;
        float track = trackHeight > 0 ? trackHeight : ViewportHeight;
        float h = Math.Max(40, track * ViewportHeight / ContentHeight);
        thumb.Size = new Vector2(thumb.Size.X, h);
        var p = thumb.transform.localPosition;
        thumb.transform.localPosition = new Vector3(p.X, track / 2 - h / 2 - (track - h) * (Offset / max), p.Z);
    }
}
