using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>A fresh runtime for one test: empty scenes, empty store, recording audio and log.</summary>
public sealed class TestWorld
{
    public MemoryPreferenceStore Prefs { get; } = new();
    public RecordingAudio Audio { get; }
    public RecordingLog Log { get; } = new();

    TestWorld(IEnumerable<AudioClip>? clips)
    {
        Audio = new RecordingAudio(clips);
    }

    public static TestWorld Reset(params AudioClip[] clips)
    {
        Engine.Reset();
        var w = new TestWorld(clips);
        Tilvora.Platform.Platform.Prefs = w.Prefs;
        Tilvora.Platform.Platform.Audio = w.Audio;
        Tilvora.Platform.Platform.Log = w.Log;
        Tilvora.Platform.Platform.Social = new HeadlessSocialNetwork();
        Tilvora.Platform.Platform.Ads = new HeadlessAdNetwork();
        Tilvora.Platform.Platform.VideoAds = new HeadlessVideoAdNetwork();
        Tilvora.Platform.Platform.Http = new OfflineHttpHandler();
        Tilvora.Platform.Platform.Clipboard = new MemoryClipboard();
        WebRequest.Timeout = TimeSpan.FromSeconds(WebRequest.DefaultTimeoutSeconds);
        Tilvora.Platform.Platform.Pictures = new HeadlessPictures();
        VantorGame.LogUtils.ENABLE = false;
        return w;
    }

    /// <summary>
    /// Steps frames of 1/60 s until <paramref name="done"/> holds, letting real time pass for the
    /// network; throws when it has not happened within <paramref name="seconds"/> of real time.
    /// </summary>
    public static void StepUntil(Func<bool> done, string what, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Still waiting after " + seconds + " s: " + what);
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Advances <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void Frames(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }
}

public sealed class RecordingLog : ILogSink
{
    public List<(LogLevel level, string message)> Lines { get; } = new();
    // The analytics check may log from a worker thread while a frame logs too.
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message);
    public IEnumerable<string> Infos => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.message);
}

/// <summary>An audio device that keeps every voice it made, with what was done to it.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    readonly List<AudioClip> clips = new();
    public List<RecordingVoice> Voices { get; } = new();
    public IReadOnlyList<AudioClip> Clips => clips;

    public RecordingAudio(IEnumerable<AudioClip>? clips) { if (clips != null) this.clips.AddRange(clips); }

    public IVoice CreateVoice(AudioClip clip)
    {
        var v = new RecordingVoice(clip);
        Voices.Add(v);
        return v;
    }

    public IEnumerable<RecordingVoice> Of(string clipName) => Voices.Where(v => v.Clip.name == clipName);
}

public sealed class RecordingVoice(AudioClip clip) : IVoice
{
    public AudioClip Clip { get; } = clip;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1;
    public int Plays { get; private set; }
    public int Stops { get; private set; }
    public bool Disposed { get; private set; }
    public bool IsPlaying { get; private set; }
    public void Play() { Plays++; IsPlaying = true; }
    public void Stop() { Stops++; IsPlaying = false; }
    public void Dispose() { Disposed = true; IsPlaying = false; }
}

/// <summary>A platform dialog that writes down every call; <see cref="OnShow"/> lets a test answer inside Show.</summary>
public sealed class RecordingDialog : IDialogInterface
{
    public List<string> Calls { get; } = new();
    public Action? OnShow { get; set; }

    /// <summary>Makes a fresh recording dialog the host's, for components created from now on.</summary>
    public static RecordingDialog Install()
    {
        var d = new RecordingDialog();
        Tilvora.Platform.Platform.Dialog = d;
        return d;
    }

    public void Show(string message, PlatformDialog.Type buttonType) { Calls.Add($"Show({message},{buttonType})"); OnShow?.Invoke(); }
    public void Show(string title, string message, PlatformDialog.Type buttonType) { Calls.Add($"Show({title},{message},{buttonType})"); OnShow?.Invoke(); }
    public void SetButtonLabel(string positive) => Calls.Add($"Label({positive})");
    public void SetButtonLabel(string positive, string negative) => Calls.Add($"Label({positive},{negative})");
    public void Dismiss() => Calls.Add("Dismiss");
}
