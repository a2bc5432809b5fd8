/*
 * Counts what is done to one clip's voice and makes no sound; voices given the same play log
 * append to it in turn, so it holds their starts in order.
 */
using Tilvora.Platform;

namespace Tilvora.Tests;

public sealed class RecordingVoice(AudioClip clip, List<AudioClip>? playLog = null) : IVoice
{
    public AudioClip Clip { get; } = clip;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1;
    public int Plays { get; private set; }
    public int Stops { get; private set; }
    public bool Disposed { get; private set; }
    public bool IsPlaying { get; private set; }
    public void Play() { Plays++; IsPlaying = true; playLog?.Add(Clip); }
    public void Stop() { Stops++; IsPlaying = false; }
    public void Dispose() { Disposed = true; IsPlaying = false; }
}
