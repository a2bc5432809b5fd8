/*
 * Controls one sound source, from looping and volume to release through Dispose.
 */
namespace Tilvora.Platform.Facilities;

public interface IVoice : IDisposable
{
    bool Loop { get; set; }
    float Volume { get; set; }
    void Play();
    void Stop();
    bool IsPlaying { get; }
}
