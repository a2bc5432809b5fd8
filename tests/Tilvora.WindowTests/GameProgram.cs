using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Tilvora.WindowTests;

/// <summary>What one run of the program left behind.</summary>
public sealed record GameRun(int ExitCode, string StdErr, string DataDir, string WorkDir, IReadOnlyList<string> Captures)
{
    public string LogPath => Path.Combine(DataDir, "Player.log");
    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";
    public string PrefsPath => Path.Combine(DataDir, "prefs.json");

    public Dictionary<string, JsonElement> Prefs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    /// <summary>Player.log, line by line (empty when the run wrote none).</summary>
    public IReadOnlyList<string> LogLines => Log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    public string AnalyticsPath => Path.Combine(DataDir, "analytics.jsonl");

    /// <summary>analytics.jsonl, one recorded event a line.</summary>
    public IReadOnlyList<string> AnalyticsLines =>
        File.Exists(AnalyticsPath) ? File.ReadAllLines(AnalyticsPath).Where(l => l.Length > 0).ToList() : [];

    public override string ToString() => $"exit {ExitCode}\n--- stderr ---\n{StdErr}\n--- Player.log ---\n{Log}";
}

/// <summary>Runs the built desktop program the way a player or CI would.</summary>
public sealed class GameProgram(XServer x)
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static string NewTempDir(string label)
    {
        var d = Path.Combine(Path.GetTempPath(), "tilvora-wt", label + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    public const string GameScene = "GameScene";
    public const string HomeScene = "HomeScene";

    /// <summary>
    /// Plays a script, dealing from <paramref name="seed"/>. Relative capture paths land in a fresh
    /// working directory; pass the data dir of an earlier run to continue from what it saved.
    /// The program opens <paramref name="scene"/> directly; null opens it as a player starts it.
    /// A <paramref name="wrapper"/> command line, when given, runs the program (a tracer, say).
    /// <paramref name="debugLog"/> adds the debug lines (each dealt piece and cell) to the log;
    /// <paramref name="window"/> ("WxH") opens the window at another size than 540 x 960.
    /// </summary>
    // 47302 deals on an empty board what 7 dealt before each game had its own generator.
    public GameRun Run(string script, string? dataDir = null, int seed = 47302,
        IReadOnlyDictionary<string, string?>? env = null, string? scene = GameScene, IReadOnlyList<string>? wrapper = null, bool debugLog = false,
        string? window = null)
    {
        var work = NewTempDir("work");
        dataDir ??= NewTempDir("data");
        var scriptFile = Path.Combine(work, "script.txt");
        File.WriteAllText(scriptFile, script);
        var captures = Captures(script, work);
        string[] args = ["--data-dir", dataDir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", scriptFile];
        if (scene != null) args = [.. args, "--scene", scene];
        if (debugLog) args = [.. args, "--debug-log"];
        if (window != null) args = [.. args, "--window", window];
        return Start(args, work, dataDir, captures, env, wrapper);
    }

    /// <summary>
    /// Opens the scenario <paramref name="scenario"/> (its data, seed and steps) and plays
    /// <paramref name="script"/> from its screen. A <paramref name="dataDir"/> given keeps the files
    /// already in it (a test's own settings, say) over the scenario's.
    /// </summary>
    public GameRun Open(string scenario, string script, string? dataDir = null, IReadOnlyDictionary<string, string?>? env = null, bool debugLog = false,
        string? window = null)
    {
        var work = NewTempDir("work");
        dataDir ??= NewTempDir("data");
        var scriptFile = Path.Combine(work, "script.txt");
        File.WriteAllText(scriptFile, script);
        string[] args = ["--open", scenario, "--data-dir", dataDir, "--script", scriptFile];
        if (debugLog) args = [.. args, "--debug-log"];
        if (window != null) args = [.. args, "--window", window];
        return Start(args, work, dataDir, Captures(script, work), env, ownSettings: false);
    }

    /// <summary>The scenarios the program opens by name.</summary>
    public static IReadOnlyList<string> ScenarioNames => Scenario.Names(ScenariosRoot);

    public static string ScenariosRoot => Path.Combine(Path.GetDirectoryName(ProgramPath)!, "scenarios");

    static List<string> Captures(string script, string work) => script.Split('\n')
        .Select(l => l.Trim())
        .Where(l => l.StartsWith("capture ", StringComparison.Ordinal))
        .Select(l => Path.GetFullPath(Path.Combine(work, l["capture ".Length..].Trim())))
        .ToList();

    /// <summary>
    /// A fresh data dir holding a game in progress: <paramref name="board"/> has 100 cells, index
    /// x * 10 + y, -1 empty or a piece type, as the game itself saves it. Its settings let no
    /// advertisement fill, so a game that ends is not covered by one; a test about them writes its own.
    /// </summary>
    public static string DataDirWithSavedGame(IReadOnlyList<int> board, int best, int current)
    {
        if (board.Count != 100) throw new ArgumentException("a board has 100 cells", nameof(board));
        var dir = NewTempDir("data");
        var prefs = new Dictionary<string, object>
        {
            ["savegame"] = string.Join(',', board), ["bestscore"] = best, ["currentScore"] = current,
        };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
        WriteSettings(dir, NoAds);
        return dir;
    }

    /// <summary>Writes the deployment settings file the program reads from its data directory.</summary>
    public static void WriteSettings(string dataDir, IReadOnlyDictionary<string, string> settings) =>
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), JsonSerializer.Serialize(settings));

    /// <summary>Settings under which no test advertisement ever fills: for tests about something else.</summary>
    public static readonly IReadOnlyDictionary<string, string> NoAds = new Dictionary<string, string>
    {
        ["BANNER_FILL"] = "never", ["INTER_FILL"] = "never", ["REWARD_FILL"] = "never",
        ["VIDEO_FILL"] = "never", ["VIDEO_REWARD_FILL"] = "never",
    };

    /// <summary>Runs with exactly these arguments and extra environment (null removes a variable).</summary>
    /// <paramref name="executable"/> runs a published build's own launcher in place of the built program.
    public GameRun Start(IEnumerable<string> args, string workDir, string dataDir,
        IReadOnlyList<string>? captures = null, IReadOnlyDictionary<string, string?>? env = null,
        IReadOnlyList<string>? wrapper = null, string? executable = null, bool ownSettings = true, TimeSpan? timeout = null)
    {
        // A test run never asks an outside service: the country lookup is switched off unless a
        // test wrote settings of its own (a scenario's switch it off themselves).
        Directory.CreateDirectory(dataDir);
        string settings = Path.Combine(dataDir, "settings.json");
        if (ownSettings && !File.Exists(settings)) File.WriteAllText(settings, "{\"GEO_URL\":\"\"}");
        string program = executable ?? "dotnet";
        var psi = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : program)
        {
            WorkingDirectory = workDir, UseShellExecute = false,
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add(program);
        }
        if (executable == null) psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("TILVORA_DATA_DIR");
        if (x.Display != null) psi.Environment["DISPLAY"] = x.Display;
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;

        var err = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.StandardInput.Close();
        p.BeginErrorReadLine(); p.BeginOutputReadLine();
        var limit = timeout ?? Timeout;
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"program still running after {limit.TotalSeconds} s\n{err}");
        }
        p.WaitForExit(); // drains the redirected streams
        return new GameRun(p.ExitCode, err.ToString(), dataDir, workDir, captures ?? []);
    }

    /// <summary>The program built beside these tests, in the same configuration.</summary>
    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            string tfm = Path.GetFileName(here);
            string configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
            var dll = Path.Combine(RepoFiles.Root, "src", "Tilvora.Desktop", "bin", configuration, tfm, "Tilvora.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("desktop program not built", dll);
            return dll;
        }
    }
}
