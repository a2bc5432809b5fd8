using System.Text.Json;
using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>The desktop's own layer through the real program: keyboard play, full screen and the remembered window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // The X screen the tests draw on (see XServer).
    const int ScreenWidth = 1024, ScreenHeight = 1280;

    static void Ok(GameRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
    }

    static string Keys(string names) => string.Concat(names.Split(' ').Select(k => "key " + k + "\n"));

    /// <summary>
    /// Seed 3 deals a 3-cell bar to the right-hand slot: key 3 picks it with its ghost at the centre
    /// (3, 4), the arrows walk it to (7, 0), Enter lays it there, as the drag test lays it by mouse.
    /// </summary>
    [WindowFact]
    public void AWholeMoveByKeyboard()
    {
        var run = program.Run("wait 0.5\n" + Keys("3 Right Right Right Right Down Down Down Down") +
            "wait 0.1\ncapture held.png\n" + Keys("Enter") + "wait 0.7\ncapture after.png\nquit\n", null, 21333);
        Ok(run);

        var laid = new SortedSet<(int, int)> { (7, 0), (8, 0), (9, 0) };
        Assert.Equal(Show(laid), Show(Filled(Saved(run))));
        Assert.Equal(30, run.Prefs()["currentScore"].GetInt32());
        var held = Png.Read(run.Captures[0]);
        var after = Png.Read(run.Captures[1]);
        var emptySlot = after[Pixel(0, 9).x, Pixel(0, 9).y];
        Assert.Equal(Show(laid), Show(DrawnFilled(held, emptySlot))); // the piece and its ghost stand where it goes
        Assert.Equal(Show(laid), Show(DrawnFilled(after, emptySlot)));
    }

    /// <summary>
    /// The pause key opens the panel with the ring already round its first button (the keys are in
    /// use); an arrow moves it to the button that way, and it is drawn over the panel.
    /// </summary>
    [WindowFact]
    public void TheFocusRingIsDrawnRoundTheFocusedButton()
    {
        var run = program.Run("wait 0.5\nkey Pause\nwait 0.8\ncapture opened.png\nkey Down\nwait 0.1\ncapture down.png\n" +
            "key Right\nwait 0.1\ncapture right.png\nquit\n");
        Ok(run);
        var (opened, down, right) = (Png.Read(run.Captures[0]), Png.Read(run.Captures[1]), Png.Read(run.Captures[2]));
        // Where the ring left, the panel shows what was under it: what only one capture has is that capture's ring.
        var first = RingBox(opened, down);
        var below = RingBox(down, opened);
        var beside = RingBox(right, down);
        string all = $"{first}, {below}, {beside}";
        // Each ring is about a button high (96 and 90 reference pixels, 0.75 of them in this window).
        Assert.All(new[] { first, below, beside }, r => Assert.InRange(r.bottom - r.top, 60, 110));
        Assert.True(Math.Abs((first.left + first.right) / 2 - 270) < 20, "the first ring is not round the middle button: " + all);
        Assert.True(below.top + below.bottom > first.top + first.bottom + 80 && below.right < 275, "Down did not move the ring to the lower left button: " + all);
        Assert.True(Math.Abs(beside.top - below.top) < 10 && beside.left > below.left + 100, "Right did not move the ring to the button beside: " + all);
    }

    /// <summary>The box of the ring's colour drawn in one capture where the other has none: fails when there is none.</summary>
    static (int left, int top, int right, int bottom) RingBox(Png shot, Png other)
    {
        static bool Ring((byte r, byte g, byte b, byte a) c) => c.r > 230 && c.g is > 160 and < 225 && c.b < 110;
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                if (!Ring(shot[x, y]) || Ring(other[x, y])) continue;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        Assert.True(right >= 0, "no focus ring drawn where the other capture has none");
        return (left, top, right, bottom);
    }

    static Dictionary<string, JsonElement> WindowFile(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "window.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>F11 fills the screen with the 9:16 picture between bars; the next start opens full screen; F11 again goes back.</summary>
    [ScreenFact]
    public void FullScreenFillsTheScreenAndIsRestoredAtTheNextStart()
    {
        var first = program.Run("wait 0.3\nkey F11\nwait 0.3\ncapture full.png\nquit\n");
        Ok(first);
        Assert.True(WindowFile(first.DataDir)["fullScreen"].GetBoolean());
        Assert.Equal((ScreenWidth, ScreenHeight), Png.ReadSize(first.Captures[0]));

        var second = program.Run("wait 0.3\ncapture again.png\nkey F11\nwait 0.3\ncapture windowed.png\nquit\n", first.DataDir);
        Ok(second);
        Assert.Equal((ScreenWidth, ScreenHeight), Png.ReadSize(second.Captures[0]));
        var shot = Png.Read(second.Captures[0]);
        // Past the 9:16 frame on both sides the background goes on: no bars in the clear colour.
        int viewWidth = ScreenHeight * 9 / 16, bar = (ScreenWidth - viewWidth) / 2;
        var barColour = ((byte)0x0B, (byte)0x0F, (byte)0x24, (byte)255);
        Assert.NotEqual(barColour, shot[bar / 2, ScreenHeight / 2]);
        Assert.NotEqual(barColour, shot[ScreenWidth - bar / 2, ScreenHeight / 2]);
        Assert.NotEqual(barColour, shot[bar + 8, ScreenHeight / 2]);
        Assert.Equal((540, 960), Png.ReadSize(second.Captures[1]));
        Assert.False(WindowFile(second.DataDir)["fullScreen"].GetBoolean());
    }

    /// <summary>A remembered place on the screen is kept; one off every screen (a monitor gone) comes back centred.</summary>
    [ScreenTheory]
    [InlineData(30, 40, 30, 40)]
    [InlineData(5000, 4000, (ScreenWidth - 540) / 2, (ScreenHeight - 960) / 2)]
    public void ARememberedWindowOpensWhereItWasOrCentredWhenThatIsOffEveryScreen(int x, int y, int ex, int ey)
    {
        var data = GameProgram.NewTempDir("data");
        File.WriteAllText(Path.Combine(data, "window.json"),
            $"{{\"x\":{x},\"y\":{y},\"width\":540,\"height\":960,\"fullScreen\":false}}");
        var run = program.Run("wait 0.3\ncapture shot.png\nquit\n", data);
        Ok(run);
        var w = WindowFile(data);
        Assert.Equal((ex, ey), (w["x"].GetInt32(), w["y"].GetInt32()));
        Assert.Equal((540, 960), Png.ReadSize(run.Captures[0]));
    }

    /// <summary>A window remembered from a far larger screen opens, and is saved again, no larger than this one.</summary>
    [ScreenFact]
    public void AHugeRememberedWindowOpensLimitedToTheScreen()
    {
        var data = GameProgram.NewTempDir("data");
        File.WriteAllText(Path.Combine(data, "window.json"), "{\"x\":0,\"y\":0,\"width\":16384,\"height\":16384,\"fullScreen\":false}");
        var run = program.Run("wait 0.3\ncapture shot.png\nquit\n", data);
        Ok(run);
        Assert.Equal((ScreenWidth, ScreenWidth), Png.ReadSize(run.Captures[0]));
        // The picture fills the whole window, the background past the frame: laid out for this size, not the default one.
        var shot = Png.Read(run.Captures[0]);
        int viewWidth = ScreenWidth * 9 / 16, bar = (ScreenWidth - viewWidth) / 2;
        var barColour = ((byte)0x0B, (byte)0x0F, (byte)0x24, (byte)255);
        Assert.NotEqual(barColour, shot[bar / 2, ScreenWidth / 2]);
        Assert.NotEqual(barColour, shot[ScreenWidth - bar / 2, ScreenWidth / 2]);
        Assert.NotEqual(barColour, shot[ScreenWidth - bar - 8, ScreenWidth / 2]);
        Assert.NotEqual(barColour, shot[ScreenWidth / 2, ScreenWidth - 8]);
        var w = WindowFile(data);
        Assert.Equal((ScreenWidth, ScreenWidth), (w["width"].GetInt32(), w["height"].GetInt32()));
    }
}
