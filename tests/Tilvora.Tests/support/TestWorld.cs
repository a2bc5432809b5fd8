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
        // An in-window box an earlier test installed would open over this test's board and take
        // its pointer and keys. A recording box is left: tests install theirs before the reset.
        if (Tilvora.Platform.Platform.Dialog is GameDialog) Tilvora.Platform.Platform.Dialog = new LoggedDialog();
        WebRequest.Timeout = TimeSpan.FromSeconds(WebRequest.DefaultTimeoutSeconds);
        Tilvora.Platform.Platform.Pictures = new HeadlessPictures();
        VantorGame.LogUtils.ENABLE = false;
        VantorGame.VantorConfigs.RestoreDefaults();
        Tilvora.Platform.Platform.DebugLog = false;
        Tilvora.Platform.Platform.UtcNow = () => DateTime.UtcNow;
        VantorGame.DataManager.PlayingDaily = false;
        VantorGame.DataManager.ReadOnly = false;
        VantorGame.DailyChallenge.TakeReplay();
        VantorGame.DailyChallenge.TakeRequest();
        Tilvora.Platform.Platform.SystemRegion = null;
        VantorGame.CloudAccount.Reset();
        VantorGame.GameFirebaseConfig.ForgetUnsent();
        Tilvora.Statistics.StatsBook.UtcNow = () => DateTime.UtcNow;
        Tilvora.Statistics.StatsBook.DailyStreak = () => null;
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
