using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Name-to-clip maps of its own clip lists, filled when the component is attached; a scene
/// builder sets the lists in the object initializer before attaching it.
/// </summary>
public sealed class AudioClipManager : VantorSingleton<AudioClipManager>
{
    public List<AudioClip> audioClips = new();
    public List<AudioClip> audioMusics = new();
    public Dictionary<string, AudioClip> AudioClipDict { get; } = new();
    public Dictionary<string, AudioClip> AudioMusicDict { get; } = new();

    protected override void Awake()
    {
        // Each map stops at its first repeated name and keeps what came before it.
        Fill(audioClips, AudioClipDict);
        Fill(audioMusics, AudioMusicDict);
    }

    static void Fill(List<AudioClip> clips, Dictionary<string, AudioClip> map)
    {
        foreach (var clip in clips)
        {
            if (!map.TryAdd(clip.name, clip))
            {
                LogUtils.e("[AudioClipManager] - repeated clip name: " + clip.name);
                return;
            }
        }
    }
}
