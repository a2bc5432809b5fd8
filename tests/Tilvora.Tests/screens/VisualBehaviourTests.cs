/*
 * These tests step the engine by hand and check the small looping motions, the timer text and the
 * area a fade overlay covers. Rotation, pulse and bob tests build an object, add the behaviour,
 * run a fixed number of frames through Frames and compare the transform with a hand-computed
 * value. The constructor resets the shared engine state, since objects, camera and clock are
 * static and would otherwise carry over between cases.
 */
using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The small endless motions and the timer text.</summary>
public class VisualBehaviourTests
{
    const float Dt = 1f / 60f;

    public VisualBehaviourTests() => TestWorld.Reset();

    static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(Dt); }

    /// <summary>
    /// Hours are dropped, not carried into the minutes: 3725 s is 62 min 5 s and shows 02:05. Below
    /// zero, minutes and seconds each keep their own sign, so -65 gives -01 and -05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3725, "02:05")]
    [InlineData(-5, "00:-05")]
    [InlineData(-65, "-01:-05")]
    public void TimerTextIsMinutesAndSecondsOnly(int seconds, string text) =>
        Assert.Equal(text, StringUtils.ConvertSecondToTimer(seconds));

    [Fact]
    public void RotateTurnsOneStepAFrameAndResumesWhereItStopped()
    {
        var go = new GameObject("Spinner");
        go.transform.localRotationZ = 30;
        var r = go.AddComponent<Rotate>();
        r.speed = 5;
        Frames(10);
        Assert.Equal(30 - 5 * 10, go.transform.localRotationZ, 3);

        go.SetActive(false);
        Frames(10);
        Assert.Equal(-20, go.transform.localRotationZ, 3);
        go.SetActive(true);
        Frames(1);
        Assert.Equal(-25, go.transform.localRotationZ, 3); // one step on from where it stopped
        Frames(1);
        Assert.Equal(-30, go.transform.localRotationZ, 3);
    }

    [Fact]
    public void RotateRunsAtMostSixtyStepsASecond()
    {
        var go = new GameObject("Spinner");
        go.AddComponent<Rotate>().speed = 1;
        // 240 frames of 1/240 s make one second. One step per frame would end at -240; the cap
        // gives about -60, with one step of slack for rounding.
        for (int i = 0; i < 240; i++) Engine.Step(1f / 240f);
        Assert.InRange(go.transform.localRotationZ, -61, -59);
    }

    [Fact]
    public void AutoScaleWithItsDefaultsPulsesToNineTenthsInTwoSecondsAndBack()
    {
        var go = new GameObject("Pulse");
        go.transform.localScale = new Vector3(1, 1, 1);
        go.AddComponent<AutoScale>();
        // The pulse starts in this frame, so the 60 that follow are half of the two-second shrink:
        // 1 - 0.05 = 0.95.
        Frames(1); // starts
        Frames(60);
        Assert.Equal(0.95f, go.transform.localScale.X, 2);
        Frames(60);
        Assert.Equal(0.9f, go.transform.localScale.X, 4);
        Assert.Equal(0.9f, go.transform.localScale.Y, 4);
        Frames(120);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        Assert.Equal(1f, go.transform.localScale.Z);
    }

    [Fact]
    public void AutoMovementBobsTheWorldHeightUpAndBackEachSecond()
    {
        var parent = new GameObject("Parent");
        parent.transform.localScale = new Vector3(2, 2, 1);
        var go = new GameObject("Bob", parent.transform);
        // The parent's scale of 2 separates world from local movement: 0.5 added to the local
        // height would show here as a rise of 1.
        go.transform.position = new Vector3(1, 3, 0);
        go.AddComponent<AutoMovement>().distant = 0.5f;
        Frames(1);
        Frames(30);
        Assert.Equal(3.25f, go.transform.position.Y, 2);
        Frames(30);
        Assert.Equal(3.5f, go.transform.position.Y, 3);
        Frames(60);
        Assert.Equal(3f, go.transform.position.Y, 3);
        Assert.Equal(1f, go.transform.position.X, 3);
    }

    /// <summary>
    /// The expected size keeps the window's shape at a fixed height, 1280 for the upright rows and
    /// 900 for the wide ones: 800 x 1280 / 960 = 1066.67.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 720, 1280)]
    [InlineData(800, 960, 1066.67f, 1280)] // past the frame on both sides
    [InlineData(1280, 720, 1600, 900)]
    [InlineData(2560, 1080, 2133.33f, 900)]
    public void AFadeOverlayTakesPressesOverTheWholeWindow(int width, int height, float w, float h)
    {
        var canvas = Tilvora.Screens.Builders.UiBuilder.Canvas();
        var overlay = Tilvora.Screens.Builders.UiBuilder.Overlay("Panel", canvas.transform);
        // Resized after it was built, as a player drags the window's edge.
        Camera.SetWindow(width, height);
        Frames(1);
        var dim = overlay.transform.Find("Dim")!.gameObject.GetComponent<Graphic>()!;
        // A hair past every edge (15 reference pixels), so no rounding shows a line of what lies under it.
        Assert.Equal(w + 15, dim.Size.X, 1);
        Assert.Equal(h + 15, dim.Size.Y, 1);
        foreach (var (x, y) in new[] { (1, 1), (width - 1, height - 1) })
        {
            var corner = Camera.ScreenToWorldPoint(new Vector3(x, y, 0));
            Assert.Same(dim, Ui.HitTest(new Vector2(corner.X, corner.Y)));
        }
    }
}
