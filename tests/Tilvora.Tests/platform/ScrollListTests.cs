/*
 * Builds a real ScrollList in a 600 by 400 viewport and drives it through the same Input calls as
 * a player's mouse. The constructor sets up canvas, viewport, content and thumb; a test then calls
 * Rows to fill and lay out the list. Input set by a test takes effect only when TestWorld.Frames
 * runs a frame, after which Offset and the thumb's position are read.
 */
using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The clipped, scrolling list under the leaderboard's rows: layout, wheel, drag, bounds and the thumb.</summary>
public sealed class ScrollListTests
{
    readonly TestWorld world = TestWorld.Reset();
    readonly ScrollList list;
    readonly SpriteRenderer viewport;

    public ScrollListTests()
    {
        Camera.SetWindow(540, 960);
        var canvas = UiBuilder.Canvas();
        viewport = UiBuilder.Image("List", canvas.transform, "white", 0, 0, 600, 400, raycast: true);
        list = viewport.gameObject.AddComponent<ScrollList>();
        list.content = UiBuilder.Node("Rows", viewport.transform).transform;
        // Row height and spacing make a pitch of 100 a row, the number behind the offsets expected
        // below.
        list.rowHeight = 80;
        list.spacing = 20;
        list.thumb = UiBuilder.Image("Thumb", viewport.transform, "white", 290, 0, 8, 100);
    }

    /// <summary>
    /// LayOut must come after the rows are added, since it places them and sets the scroll range.
    /// </summary>
    void Rows(int n)
    {
        for (int i = 0; i < n; i++) LeaderPanel.Row("Row" + i, list.content, Rgba.White);
        list.LayOut();
    }

    static Vector2 Screen(float refX, float refY) => GameSceneDriver.UiPixel(refX, refY);

    [Fact]
    public void RowsStackFromTheTopAndEveryGraphicIsClippedWithItsPlaceInTheRow()
    {
        Rows(3);
        var ys = Enumerable.Range(0, 3).Select(i => list.content!.GetChild(i).localPosition.Y).ToArray();
        // The viewport's top edge is at 200, so the centre of the first 80-high row is at 160, and
        // the others follow 100 apart.
        Assert.Equal([160f, 60f, -40f], ys);
        var graphics = list.content!.GetChild(1).gameObject.transform.Children.Select(c => c.gameObject.GetComponent<Graphic>()!).ToList();
        Assert.All(graphics, g => Assert.Same(viewport, g.ClipTo));
        // The middle row is used because its numbers must start again at 0; a count running
        // through the whole list would fail here.
        Assert.Equal(Enumerable.Range(0, graphics.Count), graphics.Select(g => g.ClipOrder));
        Assert.False(list.thumb!.gameObject.activeSelf);     // everything fits
        Assert.Equal(0, list.MaxOffset);
    }

    [Fact]
    public void TheWheelAndADragScrollWithinTheRowsAndTheThumbFollows()
    {
        Rows(50);
        // The last row has no gap after it: 5000 - 20 - 400 = 4580.
        Assert.Equal(50 * 100 - 20 - 400, list.MaxOffset);
        Assert.True(list.thumb!.gameObject.activeSelf);
        float top = list.thumb.transform.localPosition.Y;

        var over = Screen(0, 0);
        Input.SetPointer(over.X, over.Y, false);
        Input.AddScroll(-2);
        TestWorld.Frames(1);
        Assert.Equal(300, list.Offset);       // two notches of one and a half rows
        Assert.True(list.thumb.transform.localPosition.Y < top);

        Input.AddScroll(+10);
        TestWorld.Frames(1);
        Assert.Equal(0, list.Offset);         // never above the first row

        // A drag up by 150 reference pixels moves the rows up as far.
        Input.SetPointer(over.X, over.Y, true);
        // The press needs a frame of its own, so that the drag has a starting point to be measured
        // from.
        TestWorld.Frames(1);
        var up = Screen(0, 150);
        Input.SetPointer(up.X, up.Y, true);
        TestWorld.Frames(1);
        Assert.Equal(150, list.Offset, 1);
        Input.SetPointer(up.X, up.Y, false);
        TestWorld.Frames(1);

        list.ScrollTo(1e6f);
        Assert.Equal(list.MaxOffset, list.Offset);
        // At the end of the list the thumb's lower edge meets the viewport's: a thumb 100 high
        // would have its centre at -150.
        Assert.Equal(-(400 - list.thumb.Size.Y) / 2, list.thumb.transform.localPosition.Y, 1);
    }

    [Fact]
    public void AWheelTurnOutsideTheListOrUnderAPanelScrollsNothing()
    {
        Rows(50);
        // 400 is well above the viewport's top edge at 200.
        var outside = Screen(0, 400);
        Input.SetPointer(outside.X, outside.Y, false);
        Input.AddScroll(-3);
        TestWorld.Frames(1);
        Assert.Equal(0, list.Offset);

        UiBuilder.Overlay("Dialog", UiBuilder.Canvas().transform);   // covers the list
        // The pointer is where the wheel does scroll in the test above, so only the overlay can be
        // what stops it.
        var over = Screen(0, 0);
        Input.SetPointer(over.X, over.Y, false);
        Input.AddScroll(-3);
        TestWorld.Frames(1);
        Assert.Equal(0, list.Offset);
    }
}
