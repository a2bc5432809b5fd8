using Microsoft.Xna.Framework.Audio;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>
/// The shipped WAV clips played through MonoGame's sound effects. Only the clips' headers are read
/// at start: the audio device comes up after the first frame (or with the first clip played), and
/// each clip is loaded when it is first played, so a clip the run never plays is never read.
/// </summary>
public sealed class MonoGameAudio : IAudioDevice, IDisposable
{
    readonly List<AudioClip> clips = new();
    readonly Dictionary<AudioClip, string> files = new();
    readonly Dictionary<AudioClip, SoundEffect?> effects = new();
    readonly SilentAudio silent = new();
    // Whether the device was asked for, and whether it failed to come up (every clip silent then).
    bool started, noDevice;

    public IReadOnlyList<AudioClip> Clips => clips;

    public MonoGameAudio(string soundDir)
    {
        foreach (var file in WavFiles(soundDir))
        {
            float length = 0;
            try { length = WavInfo.LengthSeconds(file); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { Debug.LogWarning("Unreadable sound " + file + ": " + ex.Message); }
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(file), length);
            clips.Add(clip);
            files[clip] = file;
        }
    }

    /// <summary>
    /// Brings the device up (the host calls it after the first frame), so the first sound played
    /// waits only for its own clip; without a device every clip stays silent for its length.
    /// </summary>
    public void Start()
    {
        if (started) return;
        started = true;
        try
        {
            // The framework opens the device with the first sound effect made: one sample of silence.
            using var probe = new SoundEffect(new byte[2], 44100, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException)
        {
            NoDevice(e);
        }
    }

    void NoDevice(Exception e)
    {
        string reason = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
        Debug.Log("Audio unavailable, running silent: " + e.GetType().Name + ": " + reason);
        noDevice = true;
    }

    // Loaded once; the first load brings the device up, and without one every clip stays silent
    // for its length. A clip the device cannot read is silent alone, the others play.
    SoundEffect? Effect(AudioClip clip, string file)
    {
        if (noDevice) return null;
        if (effects.TryGetValue(clip, out var effect)) return effect;
        started = true;
        try { effect = SoundEffect.FromFile(file); }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException)
        {
            NoDevice(e);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogWarning("Unreadable sound " + file + ": " + e.Message);
            effect = null;
        }
        effects[clip] = effect;
        return effect;
    }

    /// <summary>
    /// Sorted because the file system promises no order; a missing folder gives no clips.
    /// </summary>
    static IEnumerable<string> WavFiles(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir, "*.wav").Order(StringComparer.Ordinal) : [];

    public IVoice CreateVoice(AudioClip clip)
    {
        if (!files.TryGetValue(clip, out var file))
        {
            // A clip of another device (or a made-up one) plays as silence for its length.
            Debug.LogWarning("Unknown sound clip: " + clip.name);
            return silent.CreateVoice(clip);
        }
        if (Effect(clip, file) is not { } effect) return silent.CreateVoice(clip);
        return new Voice(effect.CreateInstance());
    }

    public void Dispose()
    {
        foreach (var e in effects.Values) e?.Dispose();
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
