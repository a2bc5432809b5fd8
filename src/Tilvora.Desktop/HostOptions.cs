using System.Globalization;

namespace Tilvora.Desktop;

/// <summary>Command line of the desktop host.</summary>
public sealed class HostOptions
{
    public const string Usage =
        "usage: Tilvora [--data-dir DIR] [--seed N] [--script FILE | --capture PATH] [--window WxH] [--scene NAME] [--open SCENARIO] [--stats] [--autoplay GAMES] [--trace-saves] [--debug-log] [--full-redraw] [--version] [--help]";

    /// <summary>The answer to --help: the usage, then every option on one line.</summary>
    public static string Help => "Tilvora " + VantorGame.BuildInfo.Version + "\n" + Usage + "\n\n" + """
          --data-dir DIR      where the saved game, preferences and logs live (also TILVORA_DATA_DIR)
          --seed N            fix the random source: the same moves deal the same pieces
          --script FILE       play a script instead of live input, every frame exactly 1/60 s
          --capture PATH      run one second, write a PNG of the window, quit
          --window WxH        starting window size (default 540x960; the picture keeps 9:16)
          --stats             print frame statistics at exit
          --autoplay GAMES    play GAMES games by itself, then quit
          --trace-saves       log every finished durable save with its scores and board
          --debug-log         also log the debug lines (every dealt piece and its cells)
          --full-redraw       draw every frame whole, never through the kept picture
          --scene NAME        open HomeScene or GameScene directly instead of the splash
          --open SCENARIO     start in a scenario of scenarios/ (or a scenario folder)
          --version           print the version and quit
          --help              print this help and quit
        """;

    /// <summary>--help was asked for: print <see cref="Help"/> and quit.</summary>
    public bool ShowHelp { get; private set; }
    /// <summary>--version was asked for: print the version and quit.</summary>
    public bool ShowVersion { get; private set; }

    public string DataDir { get; private set; } = "";
    public int? Seed { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? CapturePath { get; private set; }
    /// <summary>Starting client size; the default portrait window when absent.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>Print frame statistics at exit.</summary>
    public bool Stats { get; private set; }
    /// <summary>Games the window plays by itself (fixed 1/60 s frames) before it quits.</summary>
    public int? Autoplay { get; private set; }
    /// <summary>Log every finished durable save with its scores and board.</summary>
    public bool TraceSaves { get; private set; }
    /// <summary>Also log the debug lines: every dealt piece and its cells.</summary>
    public bool DebugLog { get; private set; }
    /// <summary>Draw every frame whole instead of only what changed (to compare the two, and to measure).</summary>
    public bool FullRedraw { get; private set; }
    /// <summary>A scene to open in place of the splash and home screens; none for a normal start.</summary>
    public string? Scene { get; private set; }
    /// <summary>A scenario (a name under scenarios/ or a scenario folder) to start the game in.</summary>
    public string? Open { get; private set; }

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tilvora");

    static (int, int) ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new ArgumentException("--window takes WIDTHxHEIGHT (64..8192), not '" + s + "'");
    }

    /// <summary>Throws ArgumentException on anything it does not understand.</summary>
    public static HostOptions Parse(string[] args, string? dataDirFromEnv, IReadOnlyCollection<string>? sceneNames = null)
    {
        var o = new HostOptions();
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--data-dir":
                    dataDir = Value();
                    // An empty value must not quietly mean the player's own folder.
                    if (dataDir.Length == 0) throw new ArgumentException("--data-dir needs a directory, not an empty text");
                    break;
                case "--seed":
                    string s = Value();
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new ArgumentException("--seed takes an integer, not '" + s + "'");
                    o.Seed = seed;
                    break;
                case "--script": o.ScriptFile = Value(); break;
                case "--capture": o.CapturePath = Value(); break;
                case "--window": o.WindowSize = ParseSize(Value()); break;
                case "--stats": o.Stats = true; break;
                case "--trace-saves": o.TraceSaves = true; break;
                case "--debug-log": o.DebugLog = true; break;
                case "--full-redraw": o.FullRedraw = true; break;
                case "--autoplay":
                    string g = Value();
                    if (!int.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out int games) || games < 1)
                        throw new ArgumentException("--autoplay takes a number of games, not '" + g + "'");
                    o.Autoplay = games;
                    break;
                case "--scene":
                    string scene = Value();
                    if (sceneNames != null && !sceneNames.Contains(scene))
                        throw new ArgumentException("--scene takes one of " + string.Join(", ", sceneNames) + ", not '" + scene + "'");
                    o.Scene = scene;
                    break;
                case "--open": o.Open = Value(); break;
                // Answered before anything else is looked at, whatever else the line holds.
                case "--help" or "-h": o.ShowHelp = true; return o;
                case "--version": o.ShowVersion = true; return o;
                default: throw new ArgumentException("unknown option '" + a + "'");
            }
        }
        if (o.ScriptFile != null && o.CapturePath != null)
            throw new ArgumentException("--script and --capture cannot be combined");
        if (o.Autoplay != null && (o.ScriptFile != null || o.CapturePath != null))
            throw new ArgumentException("--autoplay plays by itself: no --script or --capture");
        if (o.Autoplay != null && o.Open != null)
            throw new ArgumentException("--autoplay plays by itself: no --open");
        // A scenario never lands in the player's own folder unless asked to by --data-dir.
        if (o.Open != null && string.IsNullOrEmpty(dataDir))
            dataDir = Path.Combine(Path.GetTempPath(), "tilvora-" + Path.GetFileName(Path.TrimEndingDirectorySeparator(o.Open)) + "-" + Guid.NewGuid().ToString("N")[..8]);
        o.DataDir = Path.GetFullPath(!string.IsNullOrEmpty(dataDir) ? dataDir
            : !string.IsNullOrEmpty(dataDirFromEnv) ? dataDirFromEnv : DefaultDataDir);
        return o;
    }
}
