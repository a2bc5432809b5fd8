/*
 * Drives the home scene with pointer and keys and watches the "Label" child of each icon button,
 * then reads the texts of the music and sound switches. HomeSceneDriver.Start must come before a
 * button is looked up, and input set through Input or d.Key is judged by the label's active state
 * afterwards. The pointer has to rest for ButtonLabel.RestSeconds before a name shows, while the
 * focus ring shows it without that wait.
 */
using Xunit;

namespace Tilvora.Tests;

/// <summary>The icon-only buttons name themselves while the pointer rests on one or the focus ring is on it.</summary>
public sealed class ButtonLabelTests
{
    public static TheoryData<string, string> Named => new()
    {
        { "RateButton", "Rate us" },
        { "InviteButton", "Invite friends" },
        { "GiftButton", "Free coins" },
        { "MusicButton", "Music on" },
        { "ExitButton", "Quit" },
        { "LeaderButton", "Leaderboard" },
        { "StatsButton", "Statistics" },
    };

    static GameObject Label(Button b) => b.transform.Find("Label")!.gameObject;

    /// <summary>
    /// Aims at the button's middle in screen coordinates. The pointer stays there until it is set
    /// again, so later steps count as resting.
    /// </summary>
    static void PointAt(Button b, bool down = false)
    {
        var screen = Camera.WorldToScreenPoint(b.transform.position);
        Input.SetPointer(screen.X, screen.Y, down);
    }

    [Theory]
    [MemberData(nameof(Named))]
    public void AButtonsNameShowsWhileThePointerRestsOnItOrTheRingIsOnIt(string button, string name)
    {
        var d = HomeSceneDriver.Start();
        d.Wait(1);
        var b = HomeSceneDriver.Button(button);
        Assert.Equal(name, Label(b).transform.Find("Text")!.gameObject.GetComponent<TextRenderer>()!.text);
        Assert.False(Label(b).activeSelf);

        PointAt(b);
        d.Step(3);
        Assert.False(Label(b).activeSelf);   // passing over it is not resting on it
        d.Wait(ButtonLabel.RestSeconds);
        Assert.True(Label(b).activeSelf);
        // The pointer leaves for a corner, so from here on only the ring can bring the name back.
        Input.SetPointer(5, 5, false);
        d.Step();
        Assert.False(Label(b).activeSelf);

        d.Key(Key.Tab);
        // The bound turns a ring that never arrives into a failure instead of an endless loop: 22
        // Tabs at most, counting the one before it.
        for (int i = 0; Ui.Focused != b; i++)
        {
            if (i > 20) throw new InvalidOperationException("the ring never reaches " + button);
            d.Key(Key.Tab);
        }
        Assert.True(Label(b).activeSelf);
        d.Key(Key.Tab);
        Assert.False(Label(b).activeSelf);
    }

    [Fact]
    public void AButtonUnderAnOpenPanelShowsNoName()
    {
        var d = HomeSceneDriver.Start();
        d.Wait(1);
        d.Press("LeaderButton");
        d.Wait(0.5f);
        var exit = HomeSceneDriver.Button("ExitButton");
        // The pointer is put on the button only after the panel has opened, so no name was showing
        // beforehand.
        PointAt(exit);
        d.Wait(1);
        Assert.False(Label(exit).activeSelf);
    }

    /// <summary>The music switches, at home and on the pause panel, say which way they stand, and follow a press.</summary>
    [Fact]
    public void TheMusicAndSoundSwitchesSayWhichWayTheyStand()
    {
        // The setting is stored before the scene starts, so the first text checked comes from the
        // stored 0 and not from a press.
        var home = HomeSceneDriver.Start(store: p => p.SetInt(SoundManager.KEY_MUSIC, 0));
        home.Wait(1);
        var music = HomeSceneDriver.Button("MusicButton");
        string Name() => Label(music).transform.Find("Text")!.gameObject.GetComponent<TextRenderer>()!.text;
        Assert.Equal("Music off", Name());
        home.Press("MusicButton");
        Assert.Equal("Music on", Name());

        // One switch starts off and the other on, so two texts mixed up would fail here, and again
        // after both are pressed.
        var game = GameSceneDriver.Start(store: p => p.SetInt(SoundManager.KEY_SOUND, 0));
        game.Hud.DisplayPause(true);
        game.Step();
        Assert.Equal(("Sound off", "Music on"), (game.Hud.textSound!.text, game.Hud.textMusic!.text));
        game.Hud.OnPauseSoundButton();
        game.Hud.OnPauseMusicButton();
        Assert.Equal(("Sound on", "Music off"), (game.Hud.textSound.text, game.Hud.textMusic.text));
    }
}
