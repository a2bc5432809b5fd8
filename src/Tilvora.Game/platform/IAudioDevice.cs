namespace Tilvora.Platform;

/// <summary>Plays named clips; one voice is one sound source.</summary>
public interface IAudioDevice
{
    /// <summary>Every clip the application ships, with its length.</summary>
    IReadOnlyList<AudioClip> Clips { get; }
    IVoice CreateVoice(AudioClip clip);
}

public interface IVoice : IDisposable
{
    bool Loop { get; set; }
    float Volume { get; set; }
    void Play();
    void Stop();
    bool IsPlaying { get; }
}

public sealed record AudioClip(string name, float length);
