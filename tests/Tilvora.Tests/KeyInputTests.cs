/*
 * Checks the edge and level states of keys frame by frame. A key set through SetKey is read after
 * the next Engine.Step, and a reset of the runtime must drop it.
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
            // Released before the third step, so frames 0 and 1 see the key held and frame 2 sees
            // only the release.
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
}
