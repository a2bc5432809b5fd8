using Xunit;

namespace Tilvora.WindowTests;

/// <summary>The bars beside the game's 9:16 picture in a window of another shape.</summary>
static class Letterbox
{
    /// <summary>The colour the window clears to outside the picture.</summary>
    public static readonly (byte, byte, byte, byte) Bar = (0x0B, 0x0F, 0x24, 255);

    /// <summary>
    /// Bars on both long sides of the shot, each the bar colour through its middle, and the picture
    /// between them. A shot of the picture's own shape has no bars to look at: that throws.
    /// </summary>
    public static void AssertBars(Png shot)
    {
        int w = shot.Width, h = shot.Height;
        int viewWidth = Math.Min(w, h * 9 / 16), viewHeight = Math.Min(h, w * 16 / 9);
        int side = (w - viewWidth) / 2, top = (h - viewHeight) / 2;
        if (side < 2 && top < 2) throw new ArgumentException($"a {w}x{h} shot is 9:16 already: no bars to check");
        if (side >= 2)
        {
            Assert.Equal(Bar, shot[side / 2, h / 2]);
            Assert.Equal(Bar, shot[w - 1 - side / 2, h / 2]);
            Assert.NotEqual(Bar, shot[side + 8, h / 2]);
            Assert.NotEqual(Bar, shot[w - 1 - side - 8, h / 2]);
        }
        else
        {
            Assert.Equal(Bar, shot[w / 2, top / 2]);
            Assert.Equal(Bar, shot[w / 2, h - 1 - top / 2]);
        }
        Assert.NotEqual(Bar, shot[w / 2, h / 2]);
    }
}
