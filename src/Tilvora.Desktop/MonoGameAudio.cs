/*
 * Loads each WAV file in a folder as a sound effect and hands out voices that play them.
 * CreateOrSilent is the way in: it tries the real device and, on any failure, builds a silent one
 * with clips of the same names. Voices are separate instances of a shared effect, so one clip can
 * sound several times at once.
 */
using Microsoft.Xna.Framework.Audio;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The shipped WAV clips played through MonoGame's sound effects.</summary>
public sealed class MonoGameAudio : IAudioDevice, IDisposable
{
    readonly List<AudioClip> clips = new();
    /// <summary>
    /// Keyed by the clip objects made in the constructor; a clip from elsewhere may find no entry.
    /// </summary>
    readonly Dictionary<AudioClip, SoundEffect> effects = new();

    public IReadOnlyList<AudioClip> Clips => clips;

    /// <summary>
    /// A file that fails to load throws out of here, and CreateOrSilent then goes silent for the
    /// whole set.
    /// </summary>
    MonoGameAudio(string soundDir)
    {
        foreach (var file in WavFiles(soundDir))
        {
            var effect = SoundEffect.FromFile(file);
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(file), (float)effect.Duration.TotalSeconds);
            clips.Add(clip);
            effects[clip] = effect;
        }
    }

    /// <summary>The real device when there is one; otherwise silence with the same clips and lengths.</summary>
    public static IAudioDevice CreateOrSilent(string soundDir)
    {
        try
        {
            // Touching the master volume brings the audio system up even when there are no clips yet.
            _ = SoundEffect.MasterVolume;
            return new MonoGameAudio(soundDir);
        }
        catch (Exception e)
        {
            // A type initializer's exception only names the type; the cause is in the inner one.
            string reason = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
            Debug.Log("Audio unavailable, running silent: " + e.GetType().Name + ": " + reason);
            var silent = new List<AudioClip>();
            foreach (var file in WavFiles(soundDir))
            {
                float length = 0;
                // An unreadable file keeps its clip, with length 0, so lookups by name still find
                // it.
                try { length = WavInfo.LengthSeconds(file); }
                catch (Exception ex) when (ex is IOException or InvalidDataException) { Debug.LogWarning("Unreadable sound " + file + ": " + ex.Message); }
                silent.Add(new AudioClip(Path.GetFileNameWithoutExtension(file), length));
            }
            return new SilentAudio(silent);
        }
    }

    /// <summary>
    /// Sorted because the file system promises no order; a missing folder gives no clips.
    /// </summary>
    static IEnumerable<string> WavFiles(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir, "*.wav").Order(StringComparer.Ordinal) : [];

    public IVoice CreateVoice(AudioClip clip)
    {
        if (!effects.TryGetValue(clip, out var effect))
        {
            // A clip of another device (or a made-up one) plays as silence for its length.
            Debug.LogWarning("Unknown sound clip: " + clip.name);
            return new SilentAudio().CreateVoice(clip);
        }
        return new Voice(effect.CreateInstance());
    }

    /// <summary>
    /// The clip list stays, but with the effects cleared CreateVoice returns silent voices from
    /// here on.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in effects.Values) e.Dispose();
        effects.Clear();
    }

    sealed class Voice(SoundEffectInstance instance) : IVoice
    {
        public bool Loop
        {
            get => instance.IsLooped;
            // Changing the loop flag stops a playing or paused sound and does not restart it;
            // setting the same value leaves it undisturbed.
            set { if (instance.IsLooped != value) { if (instance.State != SoundState.Stopped) instance.Stop(); instance.IsLooped = value; } }
        }
        public float Volume { get => instance.Volume; set => instance.Volume = Math.Clamp(value, 0f, 1f); }
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Play()
        {
            try
            {
                // Stopping first makes the sound start from the beginning, where a paused instance
                // would resume.
                if (instance.State != SoundState.Stopped) instance.Stop();
                instance.Play();
            }
            catch (InstancePlayLimitException) { Debug.LogWarning("Too many sounds at once; one skipped"); }
        }

        public void Stop() { if (!instance.IsDisposed) instance.Stop(); }
        public void Dispose() => instance.Dispose();
    }
}
