using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>The pause panel: its switches reach the saved settings and CONTINUE hands the board back.</summary>
[Collection(WindowCollection.Name)]
public sealed class PauseWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // The HUD's pause button, then the pause panel's switches and CONTINUE, where the layout puts them.
    static readonly ScenePoints.Spot[] At = ScenePoints.Of(GameProgram.GameScene,
        ["PauseButton", "Pause/SoundButton", "Pause/MusicButton", "Pause/ContinueButton", "Pause/Card"]);

    /// <summary>
    /// Both switches turned off are saved as 0 and drawn as off; after CONTINUE the panel is gone
    /// and a drag lays a piece again, so the game really resumed.
    /// </summary>
    [WindowFact]
    public void SwitchingSoundAndMusicOffThenContinuing()
    {
        var run = program.Run($"""
            wait 0.5
            click {At[0]}
            wait 0.8
            capture panel.png
            click {At[1]}
            wait 0.3
            click {At[2]}
            wait 0.3
            capture switched.png
            click {At[3]}
            wait 0.6
            capture resumed.png
            {LayBarFromSlot2On70}
            wait 0.6
            quit
            """, null, 21333);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);

        var prefs = run.Prefs();
        Assert.Equal(0, prefs["sound"].GetInt32());
        Assert.Equal(0, prefs["music"].GetInt32());
        Assert.Equal(30, prefs["currentScore"].GetInt32());
        Assert.Equal(Show([(7, 0), (8, 0), (9, 0)]), Show(Filled(Saved(run))));

        var panel = Png.Read(run.Captures[0]);
        var switched = Png.Read(run.Captures[1]);
        var resumed = Png.Read(run.Captures[2]);
        // A switch is drawn as a blue disc when on and a grey one when off; sample below its icon.
        foreach (var (name, at) in new[] { ("sound", At[1]), ("music", At[2]) })
        {
            // Halfway from its middle to its lower edge: below the icon, inside the disc at any switch size.
            int sx = at.X, sy = at.Y + (at.Bottom - at.Y) / 2;
            var on = panel[sx, sy];
            var off = switched[sx, sy];
            Assert.True(on.b - on.r > 80, $"{name} switch not drawn on (blue) when the panel opened: {on}");
            Assert.True(Math.Abs(off.b - off.r) < 40, $"{name} switch not drawn off (grey) after the click: {off}");
        }
        // The panel card covers most of its region; after CONTINUE nearly all of it shows the board again.
        var card = At[4];
        int changed = Differing(switched, resumed, card.Left, card.Top, card.Right, card.Bottom);
        Assert.True(changed > (card.Right - card.Left) * (card.Bottom - card.Top) * 3 / 4, $"only {changed} pixels of the panel's card changed after CONTINUE");
    }
}
