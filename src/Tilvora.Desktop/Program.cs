using Tilvora;
using Tilvora.Desktop;
using Tilvora.Platform;

HostOptions options;
try { options = HostOptions.Parse(args, Environment.GetEnvironmentVariable("TILVORA_DATA_DIR")); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("Error: " + e.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

// The script is read before anything else so a bad one never opens a window.
ScriptPlayer? script = null;
try
{
    if (options.ScriptFile != null) script = new ScriptPlayer(File.ReadAllLines(options.ScriptFile));
    else if (options.CapturePath != null) script = new ScriptPlayer(["wait 1", "capture " + options.CapturePath, "quit"]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine("Error: bad script " + options.ScriptFile + ": " + e.Message);
    return 2;
}

Directory.CreateDirectory(options.DataDir);
using var log = new FileLog(Path.Combine(options.DataDir, "Player.log"));
Platform.PersistentDataPath = options.DataDir;
Platform.Log = log;
Platform.Prefs = new FilePreferenceStore(Path.Combine(options.DataDir, "prefs.json"));
Platform.Urls = script != null ? new LoggedUrls() : new ShellUrlOpener();
Platform.Scripted = script != null;
Platform.Analytics = new JsonlAnalytics(Path.Combine(options.DataDir, "analytics.jsonl"));
VantorGame.VantorConfigs.Load(Path.Combine(options.DataDir, "settings.json"));
// The social network's device login when the deployment names an app; a local profile otherwise.
Platform.Social = (ISocialNetwork?)VantorGame.DeviceLoginNetwork.FromSettings() ?? new VantorGame.LocalProfileNetwork(options.DataDir);
if (options.Seed is int seed) GameRandom.Seed(seed);

string assets = Path.Combine(AppContext.BaseDirectory, "assets");
try
{
    using var game = new TilvoraGame(assets, script, options.WindowSize);
    // A script answers boxes itself; a player gets the native box over the game window.
    Platform.Dialog = script != null ? new ScriptedDialog(script.Answers) : new SdlMessageBox(() => game.Window.Handle);
    Platform.Audio = MonoGameAudio.CreateOrSilent(Path.Combine(assets, "sounds"));
    using var pictures = new MonoGamePictures(() => game.GraphicsDevice, assets);
    Platform.Pictures = pictures;
    GameBoot.Start();
    game.Run();
}
finally
{
    try { Platform.Prefs.Save(); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("Preferences could not be saved: " + e.Message); }
    (Platform.Audio as IDisposable)?.Dispose();
}
return 0;
