/*
 * Feeds raw key, pad button and stick states to Input and steps the engine frame by frame to read
 * them back through GetKeyDown, GetKey and GetKeyUp. A change made with a Set call is read after
 * the next Engine.Step. Input is static, so each test calls TestWorld.Reset first.
 */
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

public sealed class KeyInputTests
{
    [Fact]
    public void A_held_key_is_down_on_its_first_frame_only_and_up_on_the_frame_it_is_let_go()
    {
        TestWorld.Reset();
        var seen = new List<(bool down, bool held, bool up)>();
        Input.SetKey(Key.Enter, true);
        for (int f = 0; f < 3; f++)
        {
            // Let go before the third step, so the three frames read as press, hold and release.
            if (f == 2) Input.SetKey(Key.Enter, false);
            Engine.Step(1 / 60f);
            seen.Add((Input.GetKeyDown(Key.Enter), Input.GetKey(Key.Enter), Input.GetKeyUp(Key.Enter)));
        }
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], seen);
        Assert.False(Input.GetKey(Key.Space));
    }

    [Fact]
    public void A_reset_runtime_forgets_held_keys()
    {
        TestWorld.Reset();
        Input.SetKey(Key.Tab, true);
        Engine.Step(1 / 60f);
        TestWorld.Reset();
        Engine.Step(1 / 60f);
        Assert.False(Input.GetKey(Key.Tab));
        Assert.False(Input.GetKeyDown(Key.Tab));
    }
    [Theory]
    [InlineData(PadButton.A, Key.Enter)]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.Back, Key.Escape)]
    [InlineData(PadButton.Start, Key.Pause)]
    [InlineData(PadButton.LeftShoulder, Key.Previous)]
    [InlineData(PadButton.RightShoulder, Key.Next)]
    [InlineData(PadButton.DPadLeft, Key.Left)]
    [InlineData(PadButton.DPadUp, Key.Up)]
    public void AGamepadButtonIsTheKeyItStandsFor(PadButton button, Key key)
    {
        TestWorld.Reset();
        // Key and button go down together and must count as one press; GetKeyUp comes only when
        // the second of the two is let go.
        Input.SetKey(key, true);
        Input.SetPadButton(button, true);
        Engine.Step(1 / 60f);
        Assert.True(Input.GetKeyDown(key));
        // Let go on the keyboard while the button stays down: still held, no second press.
        Input.SetKey(key, false);
        Engine.Step(1 / 60f);
        Assert.Equal((false, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Input.SetPadButton(button, false);
        Engine.Step(1 / 60f);
        Assert.True(Input.GetKeyUp(key));
    }

    [Fact]
    public void TheStickIsAnArrowPastHalfTiltAndLetsGoOnlyNearTheMiddle()
    {
        TestWorld.Reset();
        var held = new List<string>();
        // A tilt of 0.4 does nothing from rest but keeps Right held after 0.6, and 0.3 lets go.
        // That gap keeps a wavering stick from repeating the press. Negative y is Down, and the
        // last tilt holds Left and Up together.
        foreach (var (x, y) in new[] { (0.4f, 0f), (0.6f, 0f), (0.4f, 0f), (0.3f, 0f), (0f, -0.7f), (-0.9f, 0.8f) })
        {
            Input.SetPadStick(x, y);
            Engine.Step(1 / 60f);
            held.Add(string.Concat(new[] { Key.Left, Key.Right, Key.Up, Key.Down }.Where(Input.GetKey).Select(k => k.ToString()[0])));
        }
        Assert.Equal(new[] { "", "R", "R", "", "D", "LU" }, held);
    }

    [Fact]
    public void ATakenKeyPressIsGoneForLaterReadersOfTheFrame()
    {
        TestWorld.Reset();
        Input.SetKey(Key.Escape, true);
        Engine.Step(1 / 60f);
        // Takes away only this frame's press; the key still counts as held.
        Input.UseKey(Key.Escape);
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
    }
}
