using Microsoft.Xna.Framework.Audio;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>
/// The shipped WAV clips played through MonoGame's sound effects. Only the clips' headers are read
/// at start: the audio device comes up when the first voice is made (after the first frame), and
/// each clip is loaded when it is first played, so a clip the run never plays is never read.
/// </summary>
public sealed class MonoGameAudio : IAudioDevice, IDisposable
{
    readonly List<AudioClip> clips = new();
    readonly Dictionary<AudioClip, string> files = new();
    readonly Dictionary<AudioClip, SoundEffect?> effects = new();
    readonly SilentAudio silent = new();
    // Null until the device is first asked for; then whether it came up.
    bool? deviceUp;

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

    bool DeviceUp()
    {
        if (deviceUp is bool up) return up;
        try
        {
            // Touching the master volume brings the audio system up.
            _ = SoundEffect.MasterVolume;
            deviceUp = true;
        }
        catch (Exception e)
        {
            string reason = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
            Debug.Log("Audio unavailable, running silent: " + e.GetType().Name + ": " + reason);
            deviceUp = false;
        }
        return deviceUp.Value;
    }

    // Loaded once; a clip the device cannot read stays silent for its length, the others play.
    SoundEffect? Effect(AudioClip clip, string file)
    {
        if (effects.TryGetValue(clip, out var effect)) return effect;
        try { effect = SoundEffect.FromFile(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogWarning("Unreadable sound " + file + ": " + e.Message);
            effect = null;
        }
        effects[clip] = effect;
        return effect;
    }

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
        if (!DeviceUp() || Effect(clip, file) is not { } effect) return silent.CreateVoice(clip);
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
            set { if (instance.IsLooped != value) { if (instance.State != SoundState.Stopped) instance.Stop(); instance.IsLooped = value; } }
        }
        public float Volume { get => instance.Volume; set => instance.Volume = Math.Clamp(value, 0f, 1f); }
        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Play()
        {
            try
            {
                if (instance.State != SoundState.Stopped) instance.Stop();
                instance.Play();
            }
            catch (InstancePlayLimitException) { Debug.LogWarning("Too many sounds at once; one skipped"); }
        }

        public void Stop() { if (!instance.IsDisposed) instance.Stop(); }
        public void Dispose() => instance.Dispose();
    }
}
