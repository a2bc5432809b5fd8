using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// A button answers in the frame it is taken and keeps showing it until its action runs, by mouse
/// and by the focus ring's Enter alike, while the action still waits the delay it always had.
/// </summary>
public sealed class ButtonLookTests
{
    static readonly string Saved = string.Join(",", Enumerable.Repeat("-1", 100));

    sealed record Case(string Panel, string Button, bool ByEnter, Func<GameSceneDriver, bool> ActionDone, bool Deferred);

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["pause, by mouse"] = new("play", "PauseButton", false, d => d.Hud.pause!.activeSelf, true),
        ["pause's continue, by Enter"] = new("pause", "ContinueButton", true, d => !d.Hud.pause!.activeSelf, true),
        ["welcome's new game, by Enter"] = new("welcome", "NewGameButton", true, d => !d.Hud.welcome!.activeSelf, true),
        ["welcome's continue, by mouse"] = new("welcome", "ContinueButton", false, d => !d.Hud.welcome!.activeSelf, true),
        // Acts at once: the click still shows, in its frame.
        ["pause's music switch, by mouse"] = new("pause", "MusicButton", false, d => !SoundManager.Instance.IsMusicOn, false),
        // Its action is the question whether to throw the game away, asked in the click's frame.
        ["pause's replay, by mouse"] = new("pause", "ReplayButton", false, d => ((RecordingDialog)Tilvora.Platform.Platform.Dialog).Calls.Count == 1, false),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    static GameSceneDriver Open(string panel)
    {
        RecordingDialog.Install();
        var d = GameSceneDriver.Start(store: p =>
        {
            p.SetInt(SoundManager.KEY_SOUND, 1);
            if (panel == "welcome") p.SetString(DataManager.KEY_GAME, Saved);
        });
        if (panel == "pause") d.Hud.DisplayPause(true);
        d.Step();
        return d;
    }

    static Vector2 PixelOf(Button b)
    {
        var p = b.transform.position;
        return GameSceneDriver.ToPixels(new Vector2(p.X, p.Y));
    }

    static bool LooksAtRest(Button b, Vector3 restScale, Rgba restColour) =>
        b.transform.localScale == restScale && b.image!.color == restColour;

    [Theory]
    [MemberData(nameof(Names))]
    public void AClickedButtonLooksTakenInEveryFrameUntilItsActionRuns(string name)
    {
        var c = Cases[name];
        var d = Open(c.Panel);
        var root = c.Panel == "play" ? d.Hud.gameObject : c.Panel == "pause" ? d.Hud.pause! : d.Hud.welcome!;
        var button = SceneButtons.Find(root, c.Button);
        var restScale = button.transform.localScale;
        var restColour = button.image!.color;
        if (c.ByEnter)
        {
            // Walk the ring onto the button, then Enter down and up.
            d.Key(Key.Tab);
            for (int guard = 0; Ui.Focused != button; guard++)
            {
                if (guard > 10) throw new InvalidOperationException("the focus ring never reached " + c.Button);
                d.Key(Key.Tab);
            }
            Input.SetKey(Key.Enter, true);
            d.Step();
            Assert.False(LooksAtRest(button, restScale, restColour), "pressed: the key-down frame shows it");
            Input.SetKey(Key.Enter, false);
            d.Step();
        }
        else
        {
            d.PressPixel(PixelOf(button));
            Assert.False(LooksAtRest(button, restScale, restColour), "pressed: the press frame shows it");
            d.Release();
        }
        Assert.Equal(1, d.Played("click"));
        if (!c.Deferred)
        {
            Assert.True(c.ActionDone(d));
            Assert.False(LooksAtRest(button, restScale, restColour), "the click frame shows it");
            d.Wait(0.3f);
            Assert.True(LooksAtRest(button, restScale, restColour), "and it comes back to rest");
            return;
        }

        // From the click to the action, every frame differs from the button at rest; the action waits its 0.5 s.
        int frames = 0;
        while (!c.ActionDone(d))
        {
            Assert.False(LooksAtRest(button, restScale, restColour), $"frame {frames} after the click looks like rest");
            d.Step();
            if (++frames > 60) throw new InvalidOperationException("the action never ran");
        }
        Assert.InRange(frames * GameSceneDriver.Dt, 0.49f, 0.55f);
        Assert.True(LooksAtRest(button, restScale, restColour), "once the action ran the button is at rest");
    }

    [Fact]
    public void APressLetGoOffTheButtonEndsTheLookWithoutAClick()
    {
        var d = Open("play");
        var button = SceneButtons.Find(d.Hud.gameObject, "PauseButton");
        var restScale = button.transform.localScale;
        var restColour = button.image!.color;
        d.PressPixel(PixelOf(button));
        d.MovePixel(PixelOf(button) + new Vector2(0, 200), 2);
        d.Release();
        Assert.True(LooksAtRest(button, restScale, restColour));
        d.Wait(0.6f);
        Assert.False(d.Hud.pause!.activeSelf);
        Assert.Equal(0, d.Played("click"));
    }
}
