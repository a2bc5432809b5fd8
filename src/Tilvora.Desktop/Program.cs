using System.Diagnostics;
using Tilvora;
using Tilvora.Desktop;
using Tilvora.Platform;

HostOptions options;
try { options = HostOptions.Parse(args, Environment.GetEnvironmentVariable("TILVORA_DATA_DIR"), [.. Scenes.Openable]); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("Error: " + e.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Help);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine("Tilvora " + VantorGame.BuildInfo.Version);
    return 0;
}

// A fixed wall clock, so runs compared picture for picture draw the same countdown to the next day.
if (DateTime.TryParse(Environment.GetEnvironmentVariable("TILVORA_UTC_NOW"), System.Globalization.CultureInfo.InvariantCulture,
        System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var fixedNow))
    Platform.UtcNow = () => fixedNow;

// A scenario's steps come first; a script or capture goes on from its screen, and without either
// the player takes over there.
Scenario? scenario = null;
try
{
    if (options.Open != null)
    {
        scenario = Scenario.Find(options.Open, Path.Combine(AppContext.BaseDirectory, "scenarios"));
        if (scenario.Scene != null && !Scenes.Openable.Contains(scenario.Scene))
            throw new ArgumentException("scenario " + scenario.Name + " names no scene to open: '" + scenario.Scene + "'");
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Error: " + e.Message);
    return 2;
}
string? scene = options.Scene ?? scenario?.Scene;
int? seed = options.Seed ?? scenario?.Seed;

// The script is read before anything else so a bad one never opens a window.
ScriptPlayer? script = null;
bool handOver = false;
try
{
    var steps = scenario?.StepsIn(options.DataDir) ?? [];
    if (options.ScriptFile != null) script = new ScriptPlayer([.. steps, .. File.ReadAllLines(options.ScriptFile)]);
    else if (options.CapturePath != null)
        script = new ScriptPlayer(scenario != null ? [.. steps, "capture " + options.CapturePath, "quit"] : ["wait 1", "capture " + options.CapturePath, "quit"]);
    else if (scenario != null) { script = new ScriptPlayer(steps); handOver = true; }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine("Error: bad script " + options.ScriptFile + ": " + e.Message);
    return 2;
}
// Whether the run is played by a script to its end: then links are logged and dialogs answered by it.
bool scripted = script != null && !handOver;

if (DataDirectoryProblem(options.DataDir) is { } unusable)
{
    Console.Error.WriteLine("Error: the data directory " + options.DataDir + " cannot be used: " + unusable);
    return 2;
}
// One running copy per data directory: two would each rewrite the store from their own memory.
// Claimed before the log is opened, so a second start leaves the first copy's log alone.
var claim = DataDirectoryLock.Take(options.DataDir);
if (claim.NotAFile)
{
    Console.Error.WriteLine("Error: the lock file cannot be used (" + claim.Problem + "); remove it and start again");
    return 2;
}
if (claim.HeldElsewhere)
{
    string running = "Tilvora is already running with the data directory " + Path.GetFullPath(options.DataDir);
    Console.Error.WriteLine(running);
    // A player who double-clicked gets a box; a scripted or self-playing run only the line.
    if (!scripted && options.Autoplay == null && HasDisplay())
    {
        Platform.Log = new ConsoleLog();
        SdlMessageBox.ShowAlone("Tilvora", running);
    }
    return 0;
}
using var dataLock = claim.Lock;
// Only once the directory is this copy's: a scenario's files must not land under a running game.
try { scenario?.CopyData(options.DataDir); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Error: scenario " + scenario!.Name + ": its data could not be copied: " + e.Message);
    return 2;
}
using var log = new FileLog(Path.Combine(options.DataDir, "Player.log"));
Platform.PersistentDataPath = options.DataDir;
Platform.Log = log;
// The log's first line says which build wrote it, on what.
Tilvora.Platform.Runtime.Debug.Log("Tilvora " + VantorGame.BuildInfo.Version + " on .NET " + Environment.Version + ", "
    + System.Runtime.InteropServices.RuntimeInformation.OSDescription + " " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture);
Platform.DebugLog = options.DebugLog;
Tilvora.Platform.Runtime.Debug.Log(VantorGame.BuildInfo.Banner);
// A crash anywhere leaves its trace in the log, which the next start keeps as the previous one.
// Never removed: an exception on its way out of the main thread must still find it.
_ = CrashLog.Install();
if (claim.Problem != null) Tilvora.Platform.Runtime.Debug.LogWarning("Data directory not claimed for this copy alone (" + claim.Problem + ")");
using var prefs = new FilePreferenceStore(Path.Combine(options.DataDir, "prefs.json"));
Platform.Prefs = prefs;
prefs.TraceSaves = options.TraceSaves;
var stats = options.Stats ? new FrameStats() : null;
Platform.Urls = scripted || options.Autoplay != null ? new LoggedUrls() : new ShellUrlOpener();
Platform.Scripted = scripted;
Platform.Network = new OsNetworkReachability();
Platform.SystemRegion = SystemRegion();
Platform.SystemLanguage = System.Globalization.CultureInfo.CurrentUICulture.Name;
Platform.RunLanguage = options.Lang;
// A scripted run leaves the player's clipboard alone.
Platform.Clipboard = scripted ? new MemoryClipboard() : new SdlClipboard();
var analytics = new JsonlAnalytics(Path.Combine(options.DataDir, "analytics.jsonl"));
Platform.Analytics = analytics;
Platform.Http = SafeRedirects.NetworkStack();
VantorGame.VantorConfigs.Load(Path.Combine(options.DataDir, "settings.json"));
if (scenario != null)
{
    try { scenario.SeedDatabase(options.DataDir, VantorGame.VantorConfigs.LEADER_TABLE); }
    catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException or Microsoft.Data.Sqlite.SqliteException)
    {
        Console.Error.WriteLine("Error: scenario " + scenario.Name + ": " + e.Message);
        return 2;
    }
    Tilvora.Platform.Runtime.Debug.Log("Scenario " + scenario.Name + " (" + scenario.About + ") in " + options.DataDir);
}
// No phone advertising SDK runs here: the game draws test advertisements of its own.
var adSettings = VantorGame.AdSettings.FromConfigs();
Platform.Ads = new VantorGame.DesktopAdNetwork(adSettings);
Platform.VideoAds = new VantorGame.DesktopVideoNetwork(adSettings);
// The social network's device login when the deployment names an app; a local profile otherwise.
Platform.Social = (ISocialNetwork?)VantorGame.DeviceLoginNetwork.FromSettings() ?? new VantorGame.LocalProfileNetwork(options.DataDir);
if (seed is int fixedSeed) GameRandom.Seed(fixedSeed);

string assets = Path.Combine(AppContext.BaseDirectory, "assets");
try
{
    var autoplay = options.Autoplay is int games ? new AutoPlayer(games, seed ?? Environment.TickCount) : null;
    using var game = new TilvoraGame(assets, script, options.WindowSize, Path.Combine(options.DataDir, WindowSettings.FileName), autoplay)
    {
        Stats = stats, HandOverAfterScript = handOver, FullRedraw = options.FullRedraw,
    };
    // Every question is drawn in the window; a script answers it as it answered the native box.
    Platform.Dialog = script != null && scripted ? new GameDialog(script.Answers)
        : autoplay != null ? new LoggedDialog() : new GameDialog();
    var audio = new MonoGameAudio(Path.Combine(assets, "sounds"));
    Platform.Audio = audio;
    game.AfterFirstFrame = audio.Start;
    using var pictures = new MonoGamePictures(() => game.GraphicsDevice, assets);
    Platform.Pictures = pictures;
    game.Activity = analytics.NoteActivity;
    GameBoot.Start(autoplay != null ? "GameScene" : scene);
    game.Run();
    Engine.NotifyApplicationQuit();
}
finally
{
    prefs.Save();   // reports a failure in the log itself
    (Platform.Audio as IDisposable)?.Dispose();
    Platform.Http.Dispose();
}
if (stats != null)
{
    Console.Out.WriteLine(stats.Report(SaveSchedule.SavesBegun, Process.GetCurrentProcess().PeakWorkingSet64));
    Console.Out.Flush();
}
return 0;

// Made when missing; anything else at the name (a file, a device, a path too long) is said, not thrown.
static string? DataDirectoryProblem(string dir)
{
    try
    {
        if (File.Exists(dir)) return "it is a file, not a directory";
        Directory.CreateDirectory(dir);
        return null;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        return e.Message;
    }
}

static bool HasDisplay() => !OperatingSystem.IsLinux()
    || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

// The region the user chose in the operating system; "IV" and the like are told apart later.
static string? SystemRegion()
{
    try { return System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName; }
    catch (ArgumentException) { return null; }
}
