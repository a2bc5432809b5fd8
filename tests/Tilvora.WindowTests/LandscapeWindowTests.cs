using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The real window at common monitor sizes: home, a game, the score board and a dialog are drawn
/// in the landscape arrangement, filling the window with no black bar (the board's size is checked
/// headless, in ArrangementTests).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LandscapeWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    public static TheoryData<string, int, int> Shots
    {
        get
        {
            var data = new TheoryData<string, int, int>();
            foreach (var screen in new[] { "home", "game", "scoreboard", "dialog" })
                foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) }) data.Add(screen, w, h);
            return data;
        }
    }

    static bool Black((byte r, byte g, byte b, byte a) c) => c.r + c.g + c.b < 15;

    /// <summary>The share of near-black pixels in a band of columns, all rows.</summary>
    static double BlackShare(Png p, int x0, int x1)
    {
        int hit = 0, all = 0;
        for (int y = 0; y < p.Height; y += 3)
            for (int x = x0; x < x1; x++) { all++; if (Black(p[x, y])) hit++; }
        return (double)hit / all;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void TheScreenFillsTheWindow(string screen, int w, int h)
    {
        string window = $"{w}x{h}";
        var run = screen switch
        {
            "home" => program.Run("wait 2\ncapture shot.png\nquit\n", scene: "HomeScene", window: window),
            "game" => program.Run("wait 1\ncapture shot.png\nquit\n", window: window),
            "scoreboard" => program.Open("scoreboard", "capture shot.png\nquit\n", window: window),
            // Esc on the home screen asks whether to quit; the script says no after the capture.
            "dialog" => program.Run("wait 2\nkey Escape\nwait 0.5\ncapture shot.png\nanswer negative\nwait 0.3\nquit\n", scene: "HomeScene", window: window),
            _ => throw new ArgumentException("no such screen: " + screen),
        };
        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = Png.Read(run.Captures[0]);
        Assert.Equal((w, h), (shot.Width, shot.Height));
        int band = w / 20;
        Assert.True(BlackShare(shot, 0, band) < 0.02, $"a black bar on the left of {screen} at {window}");
        Assert.True(BlackShare(shot, w - band, w) < 0.02, $"a black bar on the right of {screen} at {window}");
        if (screen == "dialog")
        {
            Assert.Contains("Dialog: Tilvora | Do you want to quit the game?", run.Log);
            // The card is drawn in the window: light, left of the advertisements' column.
            int light = 0;
            for (int y = h / 3; y < 2 * h / 3; y += 4)
                for (int x = w / 8; x < w / 2; x += 4)
                    if (Math.Min(shot[x, y].r, Math.Min(shot[x, y].g, shot[x, y].b)) > 200) light++;
            Assert.True(light > 200, $"no dialog card in the capture at {window}");
        }
    }

    /// <summary>
    /// A game under way in a landscape window goes full screen on the test display (portrait):
    /// the window takes the other arrangement live, and the moves before and after both count.
    /// </summary>
    [Fact]
    public void FullScreenSwitchesTheArrangementLiveAndTheGameGoesOn()
    {
        const string script = "wait 1\ndown slot:0\nwait 0.1\nmove cell:0,0\nwait 0.1\nup\nwait 1\ncapture before.png\n"
            + "key F11\nwait 1\ndown slot:1\nwait 0.1\nmove cell:5,5\nwait 0.1\nup\nwait 1\ncapture after.png\nquit\n";
        var run = program.Run(script, window: "1280x720");
        Assert.True(run.ExitCode == 0, run.ToString());
        var before = Png.Read(run.Captures[0]);
        var after = Png.Read(run.Captures[1]);
        Assert.Equal((1280, 720), (before.Width, before.Height));
        Assert.True(after.Height > after.Width, $"full screen on the {XServer.ScreenArgs} display is {after.Width}x{after.Height}");
        foreach (var shot in new[] { before, after })
        {
            int band = shot.Width / 20;
            Assert.True(BlackShare(shot, 0, band) < 0.02 && BlackShare(shot, shot.Width - band, shot.Width) < 0.02, "a black bar");
        }
        // Two pieces of the set laid (a set deals three different types), each cell 10 points.
        var cells = run.Prefs()["savegame"].GetString()!.Split(',').Select(int.Parse).Where(v => v >= 0).ToList();
        Assert.Equal(2, cells.Distinct().Count());
        Assert.Equal(cells.Count * 10, run.Prefs()["currentScore"].GetInt32());
    }
}
