using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

public sealed class WindowPlacementTests
{
    static readonly ScreenRect Main = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    [InlineData(100, 80, true, 100, 80)]        // on the main display
    [InlineData(2500, 300, true, 2500, 300)]    // on the second display
    [InlineData(1900, 500, true, 1900, 500)]    // mostly off the main display, its top still there to grab
    [InlineData(2500, 300, false, 690, 60)]     // the second display was unplugged: centred on the main one
    [InlineData(-600, 200, true, 690, 60)]      // left of every display
    [InlineData(300, -40, true, 690, 60)]       // title bar above the top edge
    [InlineData(300, 1070, true, 690, 60)]      // only a sliver at the bottom
    public void ARememberedWindowOpensWhereItWasWhileItCanBeGrabbedOtherwiseCentred(int x, int y, bool twoDisplays, int ex, int ey)
    {
        ScreenRect[] displays = twoDisplays ? [Main, Right] : [Main];
        Assert.Equal((ex, ey), WindowPlacement.Place(new ScreenRect(x, y, 540, 960), displays));
    }

    [Fact]
    public void WithNoDisplayKnownTheWindowStaysWhereItWasAsked() =>
        Assert.Equal((-5000, 7), WindowPlacement.Place(new ScreenRect(-5000, 7, 540, 960), []));

    [Theory]
    [InlineData(100, 80, 540, 960, true, 100, 80, 540, 960)]            // fits: as it was
    [InlineData(0, 0, 16384, 16384, false, 0, 0, 1080, 1080)]           // a huge window: the display's height, its shape kept
    [InlineData(1000, 500, 3840, 2160, false, 0, 0, 1920, 1080)]        // shrunk, then moved wholly onto the display
    [InlineData(2000, 100, 16384, 16384, true, 2000, 0, 1024, 1024)]    // opens on the second display: limited to that one
    [InlineData(2000, 100, 540, 2000, true, 2000, 0, 276, 1024)]        // too tall for the second display only
    [InlineData(-9000, 5000, 16384, 16384, true, 0, 0, 1080, 1080)]     // off every display: centred on the first, limited to it
    public void ARememberedWindowIsNoLargerThanTheDisplayItOpensOn(int x, int y, int w, int h, bool twoDisplays, int ex, int ey, int ew, int eh)
    {
        ScreenRect[] displays = twoDisplays ? [Main, Right] : [Main];
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), WindowPlacement.Restore(new ScreenRect(x, y, w, h), displays));
    }

    [Theory]
    [InlineData(0, 0, 1366, 768, 489, 38, 388, 691)]          // a laptop: the height that leaves room for the bars, its shape kept
    [InlineData(0, 0, 1920, 1080, 690, 60, 540, 960)]         // fits: the default size, centred
    [InlineData(0, 0, 2560, 1440, 1010, 240, 540, 960)]       // a large monitor: not grown past the default
    [InlineData(1920, 0, 1280, 1024, 2301, 51, 518, 921)]     // a second display: centred on it
    public void AFirstWindowFitsTheDisplayItOpensOn(int dx, int dy, int dw, int dh, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), WindowPlacement.First(540, 960, new ScreenRect(dx, dy, dw, dh)));
}
