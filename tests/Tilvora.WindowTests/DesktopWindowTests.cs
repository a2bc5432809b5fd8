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
            "wait 0.1\ncapture held.png\n" + Keys("Enter") + "wait 0.7\ncapture after.png\nquit\n", null, 3);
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

    static Dictionary<string, JsonElement> WindowFile(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "window.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>F11 fills the screen with the 9:16 picture between bars; the next start opens full screen; F11 again goes back.</summary>
    [WindowFact]
    public void FullScreenLetterboxesAndIsRestoredAtTheNextStart()
    {
        var first = program.Run("wait 0.3\nkey F11\nwait 0.3\ncapture full.png\nquit\n");
        Ok(first);
        Assert.True(WindowFile(first.DataDir)["fullScreen"].GetBoolean());
        Assert.Equal((ScreenWidth, ScreenHeight), Png.ReadSize(first.Captures[0]));

        var second = program.Run("wait 0.3\ncapture again.png\nkey F11\nwait 0.3\ncapture windowed.png\nquit\n", first.DataDir);
        Ok(second);
        Assert.Equal((ScreenWidth, ScreenHeight), Png.ReadSize(second.Captures[0]));
        var shot = Png.Read(second.Captures[0]);
        int viewWidth = ScreenHeight * 9 / 16, bar = (ScreenWidth - viewWidth) / 2;
        var barColour = ((byte)0x0B, (byte)0x0F, (byte)0x24, (byte)255);
        Assert.Equal(barColour, shot[bar / 2, ScreenHeight / 2]);
        Assert.Equal(barColour, shot[ScreenWidth - bar / 2, ScreenHeight / 2]);
        Assert.NotEqual(barColour, shot[bar + 8, ScreenHeight / 2]);
        Assert.Equal((540, 960), Png.ReadSize(second.Captures[1]));
        Assert.False(WindowFile(second.DataDir)["fullScreen"].GetBoolean());
    }

    /// <summary>A remembered place on the screen is kept; one off every screen (a monitor gone) comes back centred.</summary>
    [WindowTheory]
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
}
