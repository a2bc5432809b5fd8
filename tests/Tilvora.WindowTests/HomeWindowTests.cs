using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>The program as a player opens it: the home screen, its play button, and the ways back to it.</summary>
[Collection(WindowCollection.Name)]
public sealed class HomeWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // The home screen's play button, and the HUD's pause then the pause panel's home button, where the layout puts them.
    static readonly ScenePoints.Spot Play = ScenePoints.At(GameProgram.HomeScene, "PlayButton");
    static readonly string PressPlay = $"click {Play}";
    static readonly ScenePoints.Spot[] Pause = ScenePoints.Of(GameProgram.GameScene, ["PauseButton", "Pause/HomeButton"]);
    static readonly string PauseThenHome = $"click {Pause[0]}\nwait 0.8\nclick {Pause[1]}\n";

    static bool Greenish((byte r, byte g, byte b, byte a) c) => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 50;

    /// <summary>Share of sampled pixels of the play button that are green: high only on the home screen.</summary>
    static double PlayButtonGreen(Png shot)
    {
        int hit = 0, all = 0;
        // The band from the button's middle two thirds of the way down, clear of its rim.
        for (int y = Play.Y; y < Play.Y + (Play.Bottom - Play.Y) * 2 / 3; y += 3)
            for (int x = Play.Left + 14; x < Play.Right - 14; x += 3) { all++; if (Greenish(shot[x, y])) hit++; }
        return (double)hit / all;
    }

    /// <summary>
    /// With no options the program opens on the home screen (the splash passes in a frame); its
    /// play button opens a fresh game that takes a move.
    /// </summary>
    [WindowFact]
    public void StartsOnTheHomeScreenAndItsPlayButtonOpensAGame()
    {
        var run = program.Run($"wait 1\ncapture home.png\n{PressPlay}\nwait 0.6\ncapture game.png\n{LayBarFromSlot2On70}\nwait 0.7\nquit\n",
            seed: 21333, scene: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        Assert.Contains("Enabling data collection.", run.LogLines);

        var home = Png.Read(run.Captures[0]);
        var game = Png.Read(run.Captures[1]);
        Assert.True(PlayButtonGreen(home) > 0.7, $"no green play button on the home screen ({PlayButtonGreen(home):P0})");
        Assert.True(PlayButtonGreen(game) < 0.2, "the home screen is still shown after play");
        Assert.Equal(30, run.Prefs()["currentScore"].GetInt32());
        Assert.Equal(Show([(7, 0), (8, 0), (9, 0)]), Show(Filled(Saved(run))));
    }

    /// <summary>Home from the pause panel keeps the game; play offers to continue it.</summary>
    [WindowFact]
    public void HomeFromThePausePanelKeepsTheGameToContinue()
    {
        var run = program.Run($"wait 0.5\n{LayBarFromSlot2On70}\nwait 0.7\n{PauseThenHome}wait 1.3\ncapture home.png\n{PressPlay}\nwait 0.6\ncapture welcome.png\nquit\n", seed: 21333);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        // The game waits, so the button says CONTINUE: its longer caption covers more of the green.
        Assert.True(PlayButtonGreen(Png.Read(run.Captures[0])) > 0.55, "the pause panel's home button did not open the home screen");
        Assert.Equal(Show([(7, 0), (8, 0), (9, 0)]), Show(Filled(Saved(run))));
        // The welcome question's two buttons: green CONTINUE on the left, orange NEW GAME on the right.
        var welcome = Png.Read(run.Captures[1]);
        Assert.True(Greenish(welcome[165, 525]), $"no CONTINUE button after coming back: {welcome[165, 525]}");
    }

    /// <summary>
    /// Esc and the power button on the home screen ask in a native box; yes ends the program at
    /// once, no keeps it running.
    /// </summary>
    [WindowTheory]
    [InlineData("key Escape", "positive", false)]
    [InlineData("key Escape", "negative", true)]
    [InlineData("power button", "positive", false)]
    [InlineData("power button", "negative", true)]
    public void QuittingFromTheHomeScreenAsksFirst(string how, string answer, bool stillRunning)
    {
        if (how == "power button") how = "click " + ScenePoints.At(GameProgram.HomeScene, "ExitButton");
        var run = program.Run($"wait 1\n{how}\nanswer {answer}\nwait 0.5\ncapture after.png\nquit\n", scene: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.LogLines, l => l == "Dialog: Tilvora | Do you want to quit the game?");
        Assert.Equal(stillRunning, File.Exists(run.Captures[0]));
    }
}
