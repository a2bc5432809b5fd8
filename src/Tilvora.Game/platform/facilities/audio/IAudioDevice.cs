namespace Tilvora.Platform.Facilities;

/// <summary>Plays named clips; one voice is one sound source.</summary>
public interface IAudioDevice
{
    /// <summary>Every clip the application ships, with its length.</summary>
    IReadOnlyList<AudioClip> Clips { get; }
    IVoice CreateVoice(AudioClip clip);
}
