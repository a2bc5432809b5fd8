/*
 * Checks that a path of object names leads to one live object and to the place where it is drawn.
 * The tests lay out small canvases with UiBuilder and compare SceneMap's rectangles and screen
 * points with sums done by hand, or expect an exception that tells why a path fails. The last test
 * uses the real theme panel and ScriptTargets, which scripts use to find what to press.
 */
using Xunit;

namespace Tilvora.Tests;

/// <summary>Where a named object is: the answer tests and tools use in place of copied pixels.</summary>
public sealed class SceneMapTests
{
    [Fact]
    public void APathFindsTheObjectItNamesAndItsRectangleIsWhereItIsLaid()
    {
        TestWorld.Reset();
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Node("Panel", canvas.transform, 100, -50);
        var row = UiBuilder.Node("Row", panel.transform, 0, 20);
        UiBuilder.Button("Ok", row.transform, "white", 30, 0, 200, 80, () => { });
        // A second Ok outside the panel makes the parent's name in the path necessary.
        UiBuilder.Button("Ok", canvas.transform, "white", -200, 300, 100, 60, () => { });
        for (int i = 0; i < 3; i++) UiBuilder.Image("Line", panel.transform, "white", 0, -100 - 50 * i, 300, 40);

        // Centre (130, -30), 200 x 80: the parents' offsets added.
        Near((30, -70, 230, 10), SceneMap.Rect("Panel/Ok"));
        // The full path gives the same rectangle as the short one, which leaves out Row: a path
        // may skip levels.
        Near((30, -70, 230, 10), SceneMap.Rect("Canvas/Panel/Row/Ok"));
        // Indexes start at 0, so [2] is the third line. Its centre is (100, -50 - 200) = (100,
        // -250), and 300 x 40 around that gives these edges.
        Near((-50, -270, 250, -230), SceneMap.Rect("Panel/Line[2]"));
        Camera.SetWindow(540, 960);
        // In this window one canvas unit is 0.75 pixels, measured from the middle (270, 480).
        // Screen y grows downwards, so -30 becomes +22.5.
        var p = SceneMap.ScreenPoint("Panel/Ok");
        Assert.Equal(270 + 130 * 0.75f, p.X, 2);
        Assert.Equal(480 + 30 * 0.75f, p.Y, 2);
    }

    static void Near((float l, float b, float r, float t) want, (float l, float b, float r, float t) got) =>
        Assert.True(Math.Abs(want.l - got.l) + Math.Abs(want.b - got.b) + Math.Abs(want.r - got.r) + Math.Abs(want.t - got.t) < 0.01f, $"{got}, not {want}");

    /// <summary>
    /// Each path fails for its own reason: two matches, no match, an index past the last of three
    /// (0 to 2), and an object that exists but has no graphic to give a rectangle.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "Ok", "2 live objects at Ok" },
        { "Panel/Missing", "no live object at Panel/Missing" },
        { "Line[3]", "only 3 objects named Line" },
        { "Panel", "draws nothing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void APathThatNamesNoneOrSeveralSaysSo(string path, string said)
    {
        TestWorld.Reset();
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Node("Panel", canvas.transform);
        UiBuilder.Button("Ok", panel.transform, "white", 0, 0, 10, 10, () => { });
        UiBuilder.Button("Ok", canvas.transform, "white", 0, 0, 10, 10, () => { });
        for (int i = 0; i < 3; i++) UiBuilder.Image("Line", panel.transform, "white", 0, 0, 10, 10);
        var e = Assert.Throws<InvalidOperationException>(() => SceneMap.Rect(path));
        Assert.Contains(said, e.Message);
    }

    /// <summary>A script names a row's button by its path, and the point it presses is that button's middle.</summary>
    [Fact]
    public void AScriptPressesTheObjectAPathNames()
    {
        var d = HomeSceneDriver.Start();
        d.Wait(HomeManager.PanelGrowTime);
        d.Press("ThemeButton");
        d.Wait(ThemeManager.GrowTime);
        var last = d.Home.themes!.rows[^1].action;
        // The row's name without its prefix is put back into the path, so the test does not depend
        // on which theme comes last.
        var at = ScriptTargets.Locate("PanelThemes/Theme_" + last.gameObject.transform.parent!.name["Theme_".Length..] + "/ThemeAction");
        Assert.Equal(last.transform.position.X, at.X, 3);
        Assert.Equal(last.transform.position.Y, at.Y, 3);
        Assert.Equal(at, ScriptTargets.Locate("PanelThemes/ThemeAction[" + (d.Home.themes.rows.Count - 1) + "]"));
    }
}
