using System.Numerics;
using Rectangle = System.Drawing.Rectangle;

namespace Tilvora.Platform.UI;

/// <summary>
/// Finds the pixels a frame changes: compares each frame's draw list with the last one and keeps
/// the few rectangles that hold every graphic that appeared, vanished, moved, changed its look or its
/// place in the order, before and after. A renderer that keeps its last picture redraws only these.
/// </summary>
public sealed class DamageTracker
{
    /// <summary>More separate rectangles than this are drawn as their bounding box.</summary>
    public const int MaxRegions = 8;
    /// <summary>Changes covering more of the view than this are drawn as one whole frame.</summary>
    public const float WholeFraction = 0.5f;

    /// <summary>Everything a graphic's pixels depend on, besides the view: its place and size as drawn, on whole pixels.</summary>
    readonly record struct Look(
        Vector2 Anchor, int FontPixels, float Rotation, Rgba Color, Vector2 Size,
        string? Sprite, Picture? Picture, bool PictureGone, string? Text, float FontSize, TextAlign Align,
        bool Bold, float MaxWidth, float MinScale, Graphic? ClipTo, Vector3 ClipPosition, Vector2 ClipSize, int ClipOrder)
    {
        public static Look Of(Graphic g)
        {
            var t = g.transform;
            var s = g as SpriteRenderer;
            var x = g as TextRenderer;
            var clip = g.ClipTo;
            return new Look(PixelGrid.Anchor(t.position), x == null ? 0 : PixelGrid.FontPixels(x), t.rotationZ, g.color, PixelGrid.Size(g),
                s == null ? null : SpriteSkin.Resolve(s), s?.picture, s?.picture?.IsDisposed ?? false,
                x?.text, x?.FontSize ?? 0, x?.Align ?? default, x?.Bold ?? false, x?.MaxWidth ?? 0, x?.MinScale ?? 0,
                clip, clip?.transform.position ?? default, clip?.WorldSize ?? default, g.ClipOrder);
        }
    }

    record struct Entry(Graphic Graphic, Look Look, Rectangle Bounds);

    List<Entry> last = new(), current = new();
    readonly Dictionary<Graphic, int> lastIndex = new(ReferenceEqualityComparer.Instance);
    bool[] seen = [];
    readonly List<Rectangle> regions = new();
    Rectangle view, lastView;
    float scale, lastScale;
    bool invalid = true, wholeFrame;

    /// <summary>The frame is to be drawn whole (the first, a new view, or changes over much of it).</summary>
    public bool Whole { get; private set; }
    /// <summary>Where the frame differs from the last drawn one, when not <see cref="Whole"/>: disjoint rectangles inside the view.</summary>
    public IReadOnlyList<Rectangle> Regions => regions;
    public bool Changed => Whole || regions.Count > 0;

    /// <summary>The pixels the graphic at this place of the last compared list can touch.</summary>
    public Rectangle BoundsAt(int index) => last[index].Bounds;

    /// <summary>Forgets the kept picture: the next frame is drawn whole.</summary>
    public void Invalidate() => invalid = true;

    /// <summary>
    /// The changes are in the kept picture now. Until this is called, the changes of further
    /// compared frames add to them (a frame updated twice before it is drawn loses nothing).
    /// </summary>
    public void Drawn()
    {
        regions.Clear();
        Whole = false;
    }

    /// <summary>
    /// Compares <paramref name="list"/> (in draw order) with the last list. <paramref name="bounds"/>
    /// gives the pixels a graphic can touch; it is asked only for graphics that are new or changed.
    /// <paramref name="pixelsPerUnit"/> and <paramref name="viewRect"/> changing redraw everything.
    /// </summary>
    public void Compare(List<Graphic> list, Rectangle viewRect, float pixelsPerUnit, Func<Graphic, Rectangle> bounds)
    {
        view = viewRect;
        scale = pixelsPerUnit;
        current.Clear();
        bool whole = wholeFrame = Whole || invalid || view != lastView || scale != lastScale;
        if (seen.Length < last.Count) seen = new bool[Math.Max(last.Count, seen.Length * 2)];
        Array.Clear(seen, 0, last.Count);
        bool indexed = false;
        int furthest = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            var look = Look.Of(g);
            int j = -1;
            if (!whole)
            {
                // Frames mostly keep their order: the same place is tried before the index.
                if (i < last.Count && ReferenceEquals(last[i].Graphic, g)) j = i;
                else
                {
                    if (!indexed) { Index(); indexed = true; }
                    if (!lastIndex.TryGetValue(g, out j)) j = -1;
                }
            }
            Rectangle b;
            if (j < 0)
            {
                b = bounds(g);
                Add(b);
            }
            else
            {
                seen[j] = true;
                var before = last[j];
                if (before.Look == look)
                {
                    b = before.Bounds;
                    // Drawn after one it used to be under: where the two overlap, it changes.
                    if (j < furthest) Add(b);
                }
                else
                {
                    b = bounds(g);
                    Add(before.Bounds);
                    Add(b);
                }
                furthest = Math.Max(furthest, j);
            }
            current.Add(new Entry(g, look, b));
        }
        if (!whole)
            for (int j = 0; j < last.Count; j++)
                if (!seen[j]) Add(last[j].Bounds);

        (last, current) = (current, last);
        current.Clear();   // holds no graphic that is gone
        lastView = view;
        lastScale = scale;
        invalid = false;
        long area = 0;
        foreach (var r in regions) area += (long)r.Width * r.Height;
        Whole = whole || area > WholeFraction * view.Width * view.Height;
        if (Whole) regions.Clear();
    }

    void Index()
    {
        lastIndex.Clear();
        for (int j = 0; j < last.Count; j++) lastIndex[last[j].Graphic] = j;
    }

    void Add(Rectangle r)
    {
        if (wholeFrame) return;
        r.Intersect(view);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Touching or overlapping rectangles become one, so a region is never drawn twice.
        for (int k = 0; k < regions.Count;)
        {
            var o = regions[k];
            if (r.IntersectsWith(o) || Touch(r, o))
            {
                r = Rectangle.Union(r, o);
                regions.RemoveAt(k);
                k = 0;
            }
            else k++;
        }
        regions.Add(r);
        if (regions.Count > MaxRegions)
        {
            var all = regions[0];
            foreach (var o in regions) all = Rectangle.Union(all, o);
            regions.Clear();
            regions.Add(all);
        }
    }

    static bool Touch(Rectangle a, Rectangle b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;
}
