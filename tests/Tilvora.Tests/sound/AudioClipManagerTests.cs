/*
 * Adds a filled AudioClipManager to a game object and checks the name maps it holds straight
 * afterwards.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

public class AudioClipManagerTests
{
    public AudioClipManagerTests() { TestWorld.Reset(); }

    [Fact]
    public void MapsClipsByNameAndStopsAtARepeatedName()
    {
        var m = new GameObject("clips").AddComponent(new AudioClipManager
        {
            audioClips = [new("a", 1), new("b", 1), new("a", 2), new("c", 1)],
            audioMusics = [new("background", 9)],
        });
        // "c" is absent because the second "a" ends the mapping, and "a" keeps its first clip.
        Assert.Equal(new[] { "a", "b" }, m.AudioClipDict.Keys.Order());
        Assert.Equal(1f, m.AudioClipDict["a"].length);
        Assert.Equal("background", Assert.Single(m.AudioMusicDict).Key);
    }
}
