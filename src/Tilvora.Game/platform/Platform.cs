namespace Tilvora.Platform;

/// <summary>The facilities the host supplies. Defaults keep a headless run working.</summary>
public static class Platform
{
    public static ILogSink Log { get; set; } = new ConsoleLog();
    public static IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public static IAudioDevice Audio { get; set; } = new SilentAudio();
    public static IUrlOpener Urls { get; set; } = new LoggedUrls();
    public static string PersistentDataPath { get; set; } = Path.GetTempPath();
    public static bool IsMobilePlatform { get; set; }
    public static IAnalytics Analytics { get; set; } = new NoAnalytics();
    /// <summary>The host's native message box; by default a box is only logged and never answered.</summary>
    public static IDialogInterface Dialog { get; set; } = new LoggedDialog();
    public static ISocialNetwork Social { get; set; } = new HeadlessSocialNetwork();
    /// <summary>The full advertising network; headless, nothing ever loads.</summary>
    public static IAdNetwork Ads { get; set; } = new HeadlessAdNetwork();
    /// <summary>The video-only advertising network; headless, no placement is ever ready.</summary>
    public static IVideoAdNetwork VideoAds { get; set; } = new HeadlessVideoAdNetwork();
    /// <summary>The HTTP stack every outside request goes through; a headless run is offline.</summary>
    public static HttpMessageHandler Http { get; set; } = new OfflineHttpHandler();
    /// <summary>The window's full-screen switch (F11, Alt+Enter).</summary>
    public static IWindowControl Window { get; set; } = new HeadlessWindow();
    /// <summary>Decodes downloaded pictures and finds packed ones such as flags.</summary>
    public static IPictureLoader Pictures { get; set; } = new HeadlessPictures();
    /// <summary>The operating system's view of the network, asked before an icon is downloaded.</summary>
    public static INetworkReachability Network { get; set; } = new AssumedReachable();
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();
    /// <summary>The operating system's region as its two-letter code, or null when it names none (headless).</summary>
    public static string? SystemRegion { get; set; }
    /// <summary>Writes the debug lines (every dealt piece and cell); off in a normal run.</summary>
    public static bool DebugLog { get; set; }
    /// <summary>The wall clock in UTC (the day's challenge changes at its midnight); tests set it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
    /// <summary>True while a script plays in place of live input: links are logged, dialogs answered by the script.</summary>
    public static bool Scripted { get; set; }
}
