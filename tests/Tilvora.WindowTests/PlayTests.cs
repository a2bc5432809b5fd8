using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>Playing through the window: scripted drags reach the game, and what it saves carries over.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayTests(XServer x)
{
    readonly GameProgram program = new(x);

    // Picks up the right-hand piece of the tray and lets go over the middle of the board, where
    // any piece fits an empty board (the end point is a bar's; another shape snaps a cell aside).
    static readonly string Drag = "wait 0.5\ncapture before.png\n" + ScenePoints.HoldOver(Config.TYPE_BLOCK_3_O_NGANG, 2, 4, 5) +
        "wait 0.2\nup\nwait 1\ncapture after.png\nquit\n";

    const string Idle = "wait 0.5\ncapture idle.png\nwait 1.3\nquit\n";
    // On a start with a saved game the player is asked first; this presses Continue.
    static readonly string Resume = $"wait 0.8\nclick {WelcomeContinue}\nwait 1\ncapture resumed.png\nquit\n";

    static readonly (byte, byte, byte, byte) Bar = (0x0B, 0x0F, 0x24, 255);

    GameRun RunSized(string script, string? size)
    {
        if (size == null) return program.Run(script);
        var work = GameProgram.NewTempDir("work");
        var data = GameProgram.NewTempDir("data");
        File.WriteAllText(Path.Combine(work, "s.txt"), script);
        return program.Start(["--data-dir", data, "--seed", "47302", "--window", size, "--script", "s.txt", "--scene", GameProgram.GameScene], work, data,
            [Path.Combine(work, "before.png"), Path.Combine(work, "after.png")]);
    }

    /// <summary>
    /// Script coordinates are pixels of the portrait frame: the same drag in a portrait window of
    /// any shape must leave the game in exactly the state it leaves at the default size, and the
    /// window past the frame shows the background, not bars.
    /// </summary>
    [WindowFact]
    public void SameDragGivesSameGameInEveryWindowShape()
    {
        var idle = program.Run(Idle);
        var reference = RunSized(Drag, null);
        Assert.True(reference.ExitCode == 0, reference.ToString());
        Assert.DoesNotContain("Error", reference.Log);
        string played = File.ReadAllText(reference.PrefsPath);
        Assert.NotEqual(File.ReadAllText(idle.PrefsPath), played); // the drag did reach the game

        foreach (var (size, w, h, barAt) in new[]
        {
            ("720x900", 720, 900, (x: 40, y: 450)),   // wider than 9:16: past the frame left and right
            ("540x1200", 540, 1200, (x: 270, y: 40)), // taller: past it above and below
        })
        {
            var run = RunSized(Drag, size);
            Assert.True(run.ExitCode == 0, size + ": " + run);
            Assert.Equal(played, File.ReadAllText(run.PrefsPath));

            var shot = Png.Read(run.Captures[1]);
            Assert.Equal((w, h), (shot.Width, shot.Height));
            Assert.NotEqual(Bar, shot[barAt.x, barAt.y]);
            Assert.NotEqual(Bar, shot[w - 1 - barAt.x, h - 1 - barAt.y]);
            Assert.NotEqual(Bar, shot[w / 2, h / 2]);
        }
    }

    /// <summary>Quitting and starting again on the same data continues the game rather than starting over.</summary>
    [WindowFact]
    public void RestartContinuesTheSavedGame()
    {
        var first = program.Run(Drag);
        Assert.True(first.ExitCode == 0, first.ToString());
        var saved = File.ReadAllText(first.PrefsPath);

        var again = program.Run(Resume, first.DataDir);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.DoesNotContain("Error", again.Log);
        Assert.Equal(saved, File.ReadAllText(again.PrefsPath));

        // The board drawn after the restart is the one left behind, not the empty one of a new game.
        var fresh = Png.Read(program.Run(Idle).Captures[0]);
        var left = Png.Read(first.Captures[1]);
        var resumed = Png.Read(again.Captures[0]);
        Assert.True(BoardDiffers(left, fresh) > 0, "the drag placed nothing on the board");
        Assert.Equal(0, BoardDiffers(left, resumed));
    }

    /// <summary>Pixels that differ inside the board's upper part, clear of the tray and tutorial hand.</summary>
    static int BoardDiffers(Png a, Png b)
    {
        int n = 0;
        for (int y = 200; y < 600; y += 2)
            for (int x = 20; x < 520; x += 2)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }
}
