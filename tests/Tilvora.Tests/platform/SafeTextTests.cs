/*
 * Checks the text and picture helpers that take input of unknown length or shape. Fit is given a
 * measuring function, here Chars, so its results can be worked out by counting; Clean limits text
 * by visible elements instead. PictureHeader.TryRead gets hand-written JPEG bytes and generated
 * PNG headers, and must answer false for bad ones instead of throwing.
 */
using System.Text;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Fitting a line into a width and reading picture sizes from untrusted bytes.</summary>
public sealed class SafeTextTests
{
    // One unit per UTF-16 char: easy to reason about, and it exposes cuts inside surrogate pairs.
    static float Chars(string s) => s.Length;

    /// <summary>
    /// The ellipsis counts towards the width, and spaces before it are dropped. At width 10, "much
    /// too long a name" has room for nine characters, "much too " with its space, which leaves
    /// "much too…". Text exactly as wide as the limit stays whole.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("exactly10!", 10, "exactly10!")]
    [InlineData("much too long a name", 10, "much too…")]
    [InlineData("abc", 1, "…")]
    [InlineData("", 5, "")]
    [InlineData("word     spaces", 10, "word…")]
    public void FitCutsTheLongestStartThatFitsWithItsEllipsis(string text, float width, string fitted)
    {
        string r = SafeText.Fit(text, width, Chars);
        Assert.Equal(fitted, r);
        // The ellipsis alone is accepted even where it is wider than the space, as there is
        // nothing shorter to fall back on.
        Assert.True(Chars(r) <= width || r == SafeText.Ellipsis);
    }

    [Fact]
    public void FitNeverSplitsASurrogatePair()
    {
        // Forty chars in twenty pairs, so each width tried forces a cut. Width 4 leaves three
        // chars beside the ellipsis, one and a half pairs, and only one pair may stay.
        string text = string.Concat(Enumerable.Repeat("😀", 20));
        for (int w = 1; w < 30; w++)
        {
            string r = SafeText.Fit(text, w, Chars);
            // A lone surrogate reads back as the replacement character.
            Assert.DoesNotContain(Rune.ReplacementChar, r.EnumerateRunes());
        }
    }

    [Fact]
    public void CleanKeepsAtMostTheGivenElementsAndMarksTheCut()
    {
        // The ellipsis comes on top of the limit, unlike in Fit: four letters limited to 3 give
        // three and the mark. An emoji is two chars but counts as one. Removed control characters
        // do not count as a cut, so the last case has no ellipsis.
        Assert.Equal("abc", SafeText.Clean("abc", 3));
        Assert.Equal("abc…", SafeText.Clean("abcd", 3));
        Assert.Equal("😀😀…", SafeText.Clean("😀😀😀", 2));
        Assert.Equal("", SafeText.Clean(null));
        Assert.Equal("", SafeText.Clean(new string('\u0001', 10_000)));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, 0, 96, 0, 128, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 }, true, 128, 96)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC2, 0, 17, 8, 0, 10, 0, 20, 3 }, true, 20, 10)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 1 }, false, 0, 0)]           // a length that cannot be
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8 }, false, 0, 0)]        // cut off in the frame
    [InlineData(new byte[] { 1, 2, 3 }, false, 0, 0)]
    [InlineData(new byte[0], false, 0, 0)]
    public void JpegSizesAreReadFromTheFrameHeader(byte[] bytes, bool ok, int w, int h)
    {
        Assert.Equal(ok, PictureHeader.TryRead(bytes, out int rw, out int rh));
        // The sizes are compared only after a success; the zeros in the failing rows are not
        // checked.
        if (ok) Assert.Equal((w, h), (rw, rh));
    }

    [Theory]
    [InlineData(128, 128, true)]
    [InlineData(PictureHeader.MaxSide, 1, true)]
    [InlineData(PictureHeader.MaxSide + 1, 1, false)]
    [InlineData(0, 10, false)]
    [InlineData(100000, 100000, false)]
    public void PngSizesBeyondTheLimitAreRefused(int w, int h, bool ok) =>
        Assert.Equal(ok, PictureHeader.TryRead(FakeSocialNetwork.PngHeader(w, h), out _, out _));

    [Fact]
    public void TruncatedPngHeadersAreRefused()
    {
        var b = FakeSocialNetwork.PngHeader(10, 10);
        // Twenty bytes end after the width and before the height. The range makes a copy, so b is
        // still whole for the next case.
        Assert.False(PictureHeader.TryRead(b[..20], out _, out _));
        // Spoils the first letter of the chunk's type, so a header of full length must still be
        // refused.
        b[12] = (byte)'X';
        Assert.False(PictureHeader.TryRead(b, out _, out _));
    }
}
