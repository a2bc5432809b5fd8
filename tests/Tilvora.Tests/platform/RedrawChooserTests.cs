/*
 * Checks when the window may reuse its kept picture, first on made-up runs of frames and then on
 * real scenes. The table feeds whole, area and acting straight to a RedrawChooser and looks at
 * Keep after the last frame. The scene tests step a driver and call Window.Frame after each step,
 * which passes the collected graphics through a DamageTracker to the chooser and counts the
 * outcome. Tracker and chooser both carry history from frame to frame, so a scene needs one Window
 * from start to end.
 */
using System.Numerics;
using Tilvora.Platform;
using Xunit;
using Rectangle = System.Drawing.Rectangle;

namespace Tilvora.Tests;

/// <summary>
/// The window uses its kept picture only where that pays: a screen at rest with small changes.
/// Play, a held pointer or key, and changes over much of the view draw the frame whole.
/// </summary>
public class RedrawChooserTests
{
    const long ViewArea = 540 * 960;
    /// <summary>
    /// Small is the limit rounded down to a whole pixel and Large is one pixel more, so the rows
    /// test both sides of the limit.
    /// </summary>
    static readonly long Small = (long)(ViewArea * RedrawChooser.SmallFraction), Large = Small + 1;

    // A frame: whole, changed area, acting.
    public static TheoryData<string, (bool whole, long area, bool acting)[], bool> Runs => new()
    {
        { "small changes long enough", Frames(RedrawChooser.QuietFrames, (false, Small, false)), true },
        { "nothing changing long enough", Frames(RedrawChooser.QuietFrames, (false, 0, false)), true },
        { "small changes not yet long enough", Frames(RedrawChooser.QuietFrames - 1, (false, Small, false)), false },
        { "large changes", Frames(RedrawChooser.QuietFrames * 2, (false, Large, false)), false },
        { "whole frames", Frames(RedrawChooser.QuietFrames * 2, (true, 0, false)), false },
        { "small changes while the player holds on", Frames(RedrawChooser.QuietFrames * 2, (false, 10, true)), false },
        { "one large frame after a rest",
            [.. Frames(RedrawChooser.QuietFrames * 2, (false, 10, false)), (false, Large, false)], false },
        { "rest again after a large frame",
            [(false, Large, false), .. Frames(RedrawChooser.QuietFrames, (false, 10, false))], true },
        { "a press after a rest",
            [.. Frames(RedrawChooser.QuietFrames * 2, (false, 10, false)), (false, 10, true), (false, 10, false)], false },
    };

    static (bool, long, bool)[] Frames(int n, (bool, long, bool) frame) => Enumerable.Repeat(frame, n).ToArray();

    [Theory, MemberData(nameof(Runs))]
    public void KeepsThePictureOnlyAfterARestOfSmallChanges(string name, (bool whole, long area, bool acting)[] frames, bool keep)
    {
        var chooser = new RedrawChooser();
        // Choose builds up the quiet run call by call, so order matters: a single large or acting
        // frame at the end undoes the rest before it.
        foreach (var (whole, area, acting) in frames) chooser.Choose(whole, area, ViewArea, acting);
        Assert.True(chooser.Keep == keep, $"{name}: keep {chooser.Keep}, want {keep}");
    }

    // The scenes' own frames, measured as the window measures them (112.5 pixels a unit, 540 x 960).
    static readonly Rectangle View = new(0, 0, 540, 960);

    /// <summary>
    /// World y grows upwards and pixel y downwards, so the top edge t gives the smaller pixel y.
    /// Floor and Ceiling round outwards so that partly covered pixels count: x from 0 to 1 becomes
    /// 270 to 383, since 382.5 is rounded up.
    /// </summary>
    static Rectangle Bounds(Graphic g)
    {
        var (l, b, r, t) = g.WorldRect;
        return Rectangle.FromLTRB((int)MathF.Floor(270 + l * 112.5f), (int)MathF.Floor(480 - t * 112.5f),
            (int)MathF.Ceiling(270 + r * 112.5f), (int)MathF.Ceiling(480 - b * 112.5f));
    }

    sealed class Window
    {
        readonly DamageTracker tracker = new();
        readonly RedrawChooser chooser = new();
        readonly List<Graphic> list = new();
        public int Kept, Whole;

        /// <summary>
        /// Compare must come before Regions, Whole and Changed are read, and Drawn closes the frame
        /// whichever way it was drawn, so that the next comparison starts from this picture.
        /// </summary>
        public void Frame()
        {
            list.Clear();
            RenderList.Collect(list);
            tracker.Compare(list, View, 112.5f, Bounds);
            long area = 0;
            foreach (var r in tracker.Regions) area += (long)r.Width * r.Height;
            // A frame that is neither kept nor changed adds to neither count, so Kept and Whole
            // together can be less than the number of frames. That is why the tests also ask for
            // Whole above 0 or an exact Kept.
            if (chooser.Choose(tracker.Whole, area, ViewArea, Input.AnythingHeld)) Kept++;
            else if (tracker.Changed) Whole++;
            tracker.Drawn();
        }

        /// <summary>
        /// Clears only the counts; the tracker and chooser go on with the history they have.
        /// </summary>
        public void Reset() => Kept = Whole = 0;
    }

    [Fact]
    public void TheHomeScreenAtRestKeepsItsPicture()
    {
        var d = HomeSceneDriver.Start();
        var w = new Window();
        // Warm-up: the opening frames and the quiet run that must come first are left out of the
        // counts.
        for (int i = 0; i < 120; i++) { d.Step(); w.Frame(); }
        w.Reset();
        for (int i = 0; i < 120; i++) { d.Step(); w.Frame(); }
        Assert.True(w.Whole == 0 && w.Kept == 120, $"home at rest: {w.Kept} frames kept, {w.Whole} drawn whole");
    }

    [Fact]
    public void ADragAndItsClearAreDrawnWholeAndTheRestAfterIsKept()
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt("bestscore", 50));
        // Fills the bottom row except column 0, so the first piece, laid at 0, 0, completes it.
        d.SetBoard((x, y) => y == 0 && x > 0 ? 1 : -1);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        var w = new Window();
        for (int i = 0; i < 60; i++) { d.Step(); w.Frame(); }
        w.Reset();

        // Held all the way: every changed frame is drawn whole, none kept.
        var piece = d.Piece(0);
        var c = piece.originCenterBlockPos;
        d.Press(new Vector2(c.X, c.Y));
        w.Frame();
        var touch = GameSceneDriver.TouchForAnchor(piece, 0, 0);
        // Moves in twenty equal parts from the piece's centre to the touch point, which is reached
        // at i = 20.
        for (int i = 1; i <= 20; i++) { d.MoveTo(new Vector2(c.X, c.Y) + (touch - new Vector2(c.X, c.Y)) * i / 20f); w.Frame(); }
        Assert.True(w.Kept == 0 && w.Whole > 0, $"during the drag: {w.Kept} frames kept, {w.Whole} drawn whole");

        // The row clears and its effects play: drawn whole, not into the kept picture.
        d.Release();
        w.Frame();
        // The frame of the release itself is left out of the counts for the clear.
        w.Reset();
        for (int i = 0; i < 20; i++) { d.Step(); w.Frame(); }
        // Guards the next check: without a clear in progress, the counts would say nothing about
        // its effects. The cell may be partly shrunk or already hidden by now.
        Assert.True(!d.Cell(5, 0).gameObject.activeSelf || d.Cell(5, 0).transform.localScale.X < 1, "the row did not clear");
        Assert.True(w.Kept == 0 && w.Whole > 0, $"during the clear: {w.Kept} frames kept, {w.Whole} drawn whole");

        // Lets the effects end and a new quiet run build up before counting starts.
        for (int i = 0; i < 120; i++) { d.Step(); w.Frame(); }
        w.Reset();
        for (int i = 0; i < 60; i++) { d.Step(); w.Frame(); }
        Assert.True(w.Whole == 0 && w.Kept == 60, $"the board at rest: {w.Kept} frames kept, {w.Whole} drawn whole");
    }
}
