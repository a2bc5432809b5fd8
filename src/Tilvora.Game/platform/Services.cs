namespace Tilvora.Platform;

/// <summary>Where log lines go; the host writes them to stderr and the log file.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public enum LogLevel { Info, Warning, Error }

/// <summary>Key-value store of ints and texts that survives restarts.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Makes every written value durable.</summary>
    void Save();
}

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

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public sealed record AudioClip(string name, float length);

/// <summary>The facilities the host supplies. Defaults keep a headless run working.</summary>
public static partial class Platform
{
    public static ILogSink Log { get; set; } = new ConsoleLog();
    public static IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public static IAudioDevice Audio { get; set; } = new SilentAudio();
    public static IUrlOpener Urls { get; set; } = new LoggedUrls();
    public static string PersistentDataPath { get; set; } = Path.GetTempPath();
    public static bool IsMobilePlatform { get; set; }
    public static IAnalytics Analytics { get; set; } = new NoAnalytics();
    /// <summary>True while a script plays in place of live input: links are logged, dialogs answered by the script.</summary>
    public static bool Scripted { get; set; }
}

public static class Debug
{
    public static void Log(object message) => Platform.Log.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object message) => Platform.Log.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object message) => Platform.Log.Write(LogLevel.Error, message?.ToString() ?? "Null");
}

/// <summary>Seedable source of the game's random numbers.</summary>
public static class GameRandom
{
    static System.Random rng = new();
    public static void Seed(int seed) => rng = new System.Random(seed);
    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}

public sealed class ConsoleLog : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine(level == LogLevel.Info ? message : level + ": " + message);
}

public sealed class LoggedUrls : IUrlOpener
{
    public void Open(string url) => Debug.Log("Open URL: " + url);
}

/// <summary>No device: voices exist and report playing for their clip's length, but make no sound.</summary>
public sealed class SilentAudio : IAudioDevice
{
    readonly List<AudioClip> clips = new();
    public IReadOnlyList<AudioClip> Clips => clips;
    public SilentAudio(IEnumerable<AudioClip>? clips = null) { if (clips != null) this.clips.AddRange(clips); }
    public IVoice CreateVoice(AudioClip clip) => new TimedVoice(clip);

    sealed class TimedVoice(AudioClip clip) : IVoice
    {
        double startedAt = double.NaN;
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1;
        public void Play() => startedAt = Time.unscaledTime;
        public void Stop() => startedAt = double.NaN;
        public bool IsPlaying => !double.IsNaN(startedAt) && (Loop || Time.unscaledTime - startedAt < clip.length);
        public void Dispose() => Stop();
    }
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> values = new();
    public int SaveCount { get; private set; }
    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public void Save() => SaveCount++;
    public IReadOnlyDictionary<string, object> Values => values;
}

/// <summary>Records named events for the analytics service.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}

public sealed class NoAnalytics : IAnalytics
{
    public void LogEvent(string name) { }
}

/// <summary>One JSON line per event: time, event name, user identifier.</summary>
public sealed class JsonlAnalytics : IAnalytics
{
    public const string UserId = "mirvale_ios";
    readonly string path;
    public JsonlAnalytics(string path) { this.path = path; }

    public void LogEvent(string name)
    {
        try
        {
            var line = System.Text.Json.JsonSerializer.Serialize(new AnalyticsLine(DateTime.UtcNow.ToString("o"), name, UserId));
            File.AppendAllText(path, line + "\n");
        }
        catch (IOException e) { Debug.LogError("Analytics event not written: " + e.Message); }
    }

    sealed record AnalyticsLine(string time, string @event, string user);
}
