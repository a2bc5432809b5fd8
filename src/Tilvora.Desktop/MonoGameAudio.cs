using Microsoft.Xna.Framework.Audio;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The shipped WAV clips played through MonoGame's sound effects.</summary>
public sealed class MonoGameAudio : IAudioDevice, IDisposable
{
    readonly List<AudioClip> clips = new();
    readonly Dictionary<AudioClip, SoundEffect> effects = new();

    public IReadOnlyList<AudioClip> Clips => clips;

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
            string reason = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
            Debug.Log("Audio unavailable, running silent: " + e.GetType().Name + ": " + reason);
            var silent = new List<AudioClip>();
            foreach (var file in WavFiles(soundDir))
            {
                float length = 0;
                try { length = WavInfo.LengthSeconds(file); }
                catch (Exception ex) when (ex is IOException or InvalidDataException) { Debug.LogWarning("Unreadable sound " + file + ": " + ex.Message); }
                silent.Add(new AudioClip(Path.GetFileNameWithoutExtension(file), length));
            }
            return new SilentAudio(silent);
        }
    }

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

/// <summary>Reads what a RIFF/WAVE header says about the length, without decoding the samples.</summary>
public static class WavInfo
{
    public static float LengthSeconds(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadUInt32() != 0x46464952 /* RIFF */) throw new InvalidDataException("not a RIFF file");
        r.ReadUInt32();
        if (r.ReadUInt32() != 0x45564157 /* WAVE */) throw new InvalidDataException("not a WAVE file");
        uint byteRate = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            uint id = r.ReadUInt32();
            uint size = r.ReadUInt32();
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == 0x20746D66 /* "fmt " */)
            {
                r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                byteRate = r.ReadUInt32();
            }
            else if (id == 0x61746164 /* data */)
            {
                if (byteRate == 0) throw new InvalidDataException("data before format");
                long available = Math.Min(size, r.BaseStream.Length - r.BaseStream.Position);
                return (float)((double)available / byteRate);
            }
            r.BaseStream.Position = next;
        }
        throw new InvalidDataException("no data chunk");
    }
}
