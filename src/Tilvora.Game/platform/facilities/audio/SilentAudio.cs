/*
 * Imitates playback by timing alone: Play stamps the unscaled clock, and IsPlaying compares the
 * time since then with the clip's length.
 */
namespace Tilvora.Platform.Facilities;

/// <summary>No device: voices exist and report playing for their clip's length, but make no sound.</summary>
public sealed class SilentAudio : IAudioDevice
{
    readonly List<AudioClip> clips = new();
    public IReadOnlyList<AudioClip> Clips => clips;
    public SilentAudio(IEnumerable<AudioClip>? clips = null) { if (clips != null) this.clips.AddRange(clips); }
    public IVoice CreateVoice(AudioClip clip) => new TimedVoice(clip);

    sealed class TimedVoice(AudioClip clip) : IVoice
    {
        /// <summary>
        /// NaN means stopped, since zero could be a real start time.
        /// </summary>
        double startedAt = double.NaN;
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1;
        public void Play() => startedAt = Time.unscaledTime;
        public void Stop() => startedAt = double.NaN;
        /// <summary>
        /// A clip of length 2 started at 10 stops counting as playing at 12; a looping one lasts
        /// until Stop.
        /// </summary>
        public bool IsPlaying => !double.IsNaN(startedAt) && (Loop || Time.unscaledTime - startedAt < clip.length);
        public void Dispose() => Stop();
    }
}
