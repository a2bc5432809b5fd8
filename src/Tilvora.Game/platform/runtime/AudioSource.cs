namespace Tilvora.Platform.Runtime;

/// <summary>One sound source on a scene object: plays its clip on a voice of the audio device.</summary>
public sealed class AudioSource : Component
{
    IVoice? voice;
    AudioClip? voiceClip;
    bool loopValue;
    float volumeValue = 1f;

    public AudioClip? clip;
    /// <summary>0 is fully two-dimensional; kept for the back end, the desktop mixes in 2D anyway.</summary>
    public float spatialBlend;

    public bool loop
    {
        get => loopValue;
        set { loopValue = value; if (voice != null) voice.Loop = value; }
    }

    public float volume
    {
        get => volumeValue;
        set { volumeValue = value; if (voice != null) voice.Volume = value; }
    }

    public bool isPlaying => voice != null && voice.IsPlaying;

    /// <summary>Plays the clip from its beginning; the voice is reused while the clip stays the same.</summary>
    public void Play()
    {
        if (IsDestroyed || clip == null) return;
        if (voice == null || voiceClip != clip)
        {
            voice?.Dispose();
            voice = Platform.Audio.CreateVoice(clip);
            voiceClip = clip;
        }
        voice.Loop = loopValue;
        voice.Volume = volumeValue;
        voice.Play();
    }

    public void Stop() => voice?.Stop();

    protected override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
