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
        { "MusicButton", "Music" },
        { "ExitButton", "Quit" },
        { "LeaderButton", "Leaderboard" },
        { "StatsButton", "Statistics" },
    };

    static GameObject Label(Button b) => b.transform.Find("Label")!.gameObject;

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
        Input.SetPointer(5, 5, false);
        d.Step();
        Assert.False(Label(b).activeSelf);

        d.Key(Key.Tab);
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
        PointAt(exit);
        d.Wait(1);
        Assert.False(Label(exit).activeSelf);
    }
}
