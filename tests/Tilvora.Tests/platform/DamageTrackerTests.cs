using System.Numerics;
using Tilvora.Platform;
using Xunit;
using Rectangle = System.Drawing.Rectangle;

namespace Tilvora.Tests;

/// <summary>
/// The window redraws only the tracker's regions of its kept picture, so every pixel a change can
/// touch must lie in them: the changed graphic where it was and where it is now.
/// </summary>
public class DamageTrackerTests
{
    /// <summary>
    /// Its middle, 500,500, is the offset Bounds adds; the two must change together.
    /// </summary>
    static readonly Rectangle View = new(0, 0, 1000, 1000);

    // World units to pixels, 50 a unit around the view's centre, as a renderer's bounds would be.
    static Rectangle Bounds(Graphic g)
    {
        // World y grows upward and pixel y downward, so the top edge comes from -t and the bottom
        // from -b. Edges round outward to keep partly touched pixels: l = -0.23 gives -11.5,
        // floored to -12, so pixel 488.
        var (l, b, r, t) = g.WorldRect;
        return Rectangle.FromLTRB((int)MathF.Floor(l * 50) + 500, (int)MathF.Floor(-t * 50) + 500,
            (int)MathF.Ceiling(r * 50) + 500, (int)MathF.Ceiling(-b * 50) + 500);
    }

    static readonly Func<Graphic, Rectangle> Measure = Bounds;

    /// <summary>
    /// Builds a new list on each call, so a test may reorder its copy without touching the scene.
    /// </summary>
    static List<Graphic> Frame()
    {
        var list = new List<Graphic>();
        RenderList.Collect(list);
        return list;
    }

    static (GameSceneDriver, DamageTracker) Settled()
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt("bestscore", 50));   // no tutorial hand moving
        d.Wait(0.5f);
        var tracker = new DamageTracker();
        tracker.Compare(Frame(), View, 50, Measure);
        Assert.True(tracker.Whole, "the first frame is not drawn whole");
        // Acknowledges the whole redraw. Left pending, it could keep Whole set, and Covered would
        // then pass whatever the regions were.
        tracker.Drawn();
        return (d, tracker);
    }

    static bool Covered(DamageTracker t, Rectangle r)
    {
        // Rectangle is a struct, so this clips only the local copy. A graphic wholly outside the
        // view has no pixels to redraw and counts as covered.
        r.Intersect(View);
        if (t.Whole || r.IsEmpty) return true;
        // Every pixel of r in some region (regions are few; r is small): checked by rows of pixels.
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
                if (!t.Regions.Any(g => g.Contains(x, y))) return false;
        return true;
    }

    // Each change, and the graphic it changes.
    static readonly Dictionary<string, (Func<GameSceneDriver, Graphic> target, Action<GameSceneDriver> change)> Changes = new()
    {
        ["a piece moved"] = (d => d.Game.listBlockQueue[0].listSprite.First(s => s != null)!,
            d => d.Game.listBlockQueue[0].transform.position += new Vector3(0.5f, 0, 0)),
        ["a cell shrunk"] = (d => d.Cell(0, 0), d => { d.Cell(0, 0).gameObject.SetActive(true); d.Cell(0, 0).transform.localScale = new Vector3(0.5f, 0.5f, 1); }
        ),
        ["a sprite changed"] = (d => d.Game.listBlockQueue[0].listSprite.First(s => s != null)!,
            d => d.Game.listBlockQueue[0].listSprite.First(s => s != null)!.sprite = "brick_0"),
        ["a colour faded"] = (d => d.Game.listBlockQueue[1].listSprite.First(s => s != null)!,
            d => d.Game.listBlockQueue[1].listSprite.First(s => s != null)!.color = new Rgba(1, 1, 1, 0.7f)),
        ["the score text"] = (d => d.Hud.textScore!, d => d.Hud.textScore!.text = "12345"),
        ["a piece hidden"] = (d => d.Game.listBlockQueue[2].listSprite.First(s => s != null)!,
            d => d.Game.listBlockQueue[2].gameObject.SetActive(false)),
        ["a piece turned"] = (d => d.Game.listBlockQueue[0].listSprite.First(s => s != null)!,
            d => d.Game.listBlockQueue[0].transform.localRotationZ = 30),
        // The sprite's name stays; the picture drawn for it is another one.
        ["a theme's swap"] = (d => d.Game.listBlockQueue[0].listSprite.First(s => s != null)!,
            d => SpriteSkin.Use(new Dictionary<string, string> { [d.Game.listBlockQueue[0].listSprite.First(s => s != null)!.sprite!] = "brick_0" })),
        ["a text's smallest size"] = (d => d.Hud.textScore!, d => { Assert.True(d.Hud.textScore!.MaxWidth > 0); d.Hud.textScore!.MinScale = 0.5f; }
        ),
    };

    /// <summary>
    /// Only the names become test cases; the test looks the delegates up by name.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory, MemberData(nameof(ChangeNames))]
    public void TheRegionsHoldAChangedGraphicBeforeAndAfter(string change)
    {
        var (d, tracker) = Settled();
        d.Step(3);
        tracker.Compare(Frame(), View, 50, Measure);
        // Guards the later check: with the scene still after three steps, a Changed seen after the
        // act can only come from the act.
        Assert.False(tracker.Changed, "a still scene asks for a redraw");

        var (target, act) = Changes[change];
        var g = target(d);
        // Must be read before the act, which alters this same graphic in place.
        var before = Bounds(g);
        // A graphic missing from the draw list left no pixels behind, so its old place is then not
        // demanded. The new place is demanded even when the change hides it.
        bool shown = Frame().Contains(g);
        act(d);
        var after = Bounds(g);
        tracker.Compare(Frame(), View, 50, Measure);
        Assert.True(tracker.Changed, "the change went unseen");
        Assert.True(!shown || Covered(tracker, before), $"where it was ({before}) is not redrawn: {string.Join(" ", tracker.Regions)}");
        Assert.True(Covered(tracker, after), $"where it is ({after}) is not redrawn: {string.Join(" ", tracker.Regions)}");
    }

    // The tracker sees what lands on the window's pixels: motion and growth of less than a pixel
    // (an idle bob or pulse between two of its steps) is no change, a whole pixel is one.
    [Theory]
    [InlineData("moved", 0.3f, false)]
    [InlineData("moved", 1.2f, true)]
    [InlineData("grew", 0.3f, false)]
    [InlineData("grew", 1.2f, true)]
    public void OnlyChangesThatReachAWholePixelCount(string how, float pixels, bool changed)
    {
        var (d, tracker) = Settled();
        var piece = d.Game.listBlockQueue[0].listSprite.First(s => s != null)!;
        float unit = 1 / Camera.PixelsPerUnit;
        // Start from a centre on a pixel and a whole number of pixels wide, so the step alone decides.
        var p = piece.transform.position;
        var onGrid = PixelGrid.Anchor(p);
        piece.transform.position = Camera.ScreenToWorldPoint(new Vector3(onGrid.X, onGrid.Y, 0)) with { Z = p.Z };
        float width = piece.WorldSize.X / unit;
        piece.Size = piece.Size with { X = piece.Size.X * MathF.Round(width) / width };
        tracker.Compare(Frame(), View, 50, Measure);
        tracker.Drawn();
        tracker.Compare(Frame(), View, 50, Measure);
        Assert.False(tracker.Changed, "a still scene asks for a redraw");

        if (how == "moved") piece.transform.position += new Vector3(pixels * unit, 0, 0);
        else piece.Size = piece.Size with { X = piece.Size.X * (MathF.Round(width) + pixels) / MathF.Round(width) };
        tracker.Compare(Frame(), View, 50, Measure);
        Assert.Equal(changed, tracker.Changed);
    }

    [Fact]
    public void ChangesOfFramesNotYetDrawnAreKept()
    {
        var (d, tracker) = Settled();
        var piece = d.Game.listBlockQueue[0].listSprite.First(s => s != null)!;
        var before = Bounds(piece);
        d.Game.listBlockQueue[0].transform.position += new Vector3(0.5f, 0, 0);
        tracker.Compare(Frame(), View, 50, Measure);
        d.Step();   // updated again before the window drew
        // This frame matches the one just compared, so a tracker that kept only the latest
        // difference would now have forgotten the piece's old place.
        tracker.Compare(Frame(), View, 50, Measure);
        Assert.True(Covered(tracker, before), "a change from the frame that was not drawn is lost");
        tracker.Drawn();
        tracker.Compare(Frame(), View, 50, Measure);
        Assert.False(tracker.Changed, "a drawn change is asked for again");
    }

    [Fact]
    public void AGraphicDrawnAboveOneItWasUnderIsRedrawn()
    {
        var (d, tracker) = Settled();
        // Two queued pieces' first cells swap their order in the list; each keeps its look.
        var a = d.Game.listBlockQueue[0].listSprite.First(s => s != null)!;
        var b = d.Game.listBlockQueue[1].listSprite.First(s => s != null)!;
        var list = Frame();
        // Both must be in the list: an index of -1 would make the swap throw.
        int ia = list.IndexOf(a), ib = list.IndexOf(b);
        (list[ia], list[ib]) = (list[ib], list[ia]);
        tracker.Compare(list, View, 50, Measure);
        // The graphic that had the lower index now has the higher one. With ia = 12 and ib = 15, a
        // moves to 15 and is painted over what used to cover it, so a's pixels are the ones
        // checked.
        Assert.True(Covered(tracker, Bounds(ia < ib ? a : b)), "the graphic now drawn later is not redrawn");
    }

    [Fact]
    public void ANewViewOrScaleRedrawsEverything()
    {
        // Changes one thing at a time: the view's width, then the scale, then nothing but
        // Invalidate. Drawn between them clears the previous whole redraw, so each assertion rests
        // on its own cause. Bounds ignores the scale, so at 45 the measured rectangles stay the
        // same and only the argument differs.
        var (_, tracker) = Settled();
        tracker.Compare(Frame(), new Rectangle(0, 0, 900, 1000), 50, Measure);
        Assert.True(tracker.Whole, "a new view is not drawn whole");
        tracker.Drawn();
        tracker.Compare(Frame(), new Rectangle(0, 0, 900, 1000), 45, Measure);
        Assert.True(tracker.Whole, "a new scale is not drawn whole");
        tracker.Drawn();
        tracker.Invalidate();
        tracker.Compare(Frame(), new Rectangle(0, 0, 900, 1000), 45, Measure);
        Assert.True(tracker.Whole, "a lost picture is not drawn whole");
    }
}
