using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>An audio device that keeps every voice it made, with what was done to it.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    readonly List<AudioClip> clips = new();
    public List<RecordingVoice> Voices { get; } = new();
    /// <summary>Every clip started, in order, whichever voice played it (an effect's voice is reused).</summary>
    public List<AudioClip> Played { get; } = new();
    public IReadOnlyList<AudioClip> Clips => clips;

    public RecordingAudio(IEnumerable<AudioClip>? clips) { if (clips != null) this.clips.AddRange(clips); }

    public IVoice CreateVoice(AudioClip clip)
    {
        var v = new RecordingVoice(clip, Played);
        Voices.Add(v);
        return v;
    }

    public IEnumerable<RecordingVoice> Of(string clipName) => Voices.Where(v => v.Clip.name == clipName);
}
