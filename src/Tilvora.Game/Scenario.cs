using System.Text.Json;
using Tilvora.Database;

namespace Tilvora;

/// <summary>
/// A state of the real game that one command opens: a folder holding <c>scenario.json</c> (what
/// it shows, the seed, the scene, the script steps that reach the screen), <c>data/</c> (files of a
/// data directory: prefs.json, settings.json) and, optionally, <c>database.json</c> (nodes of the
/// embedded database, such as the leaderboard).
/// </summary>
public sealed class Scenario
{
    public const string FileName = "scenario.json", DataFolder = "data", DatabaseSeed = "database.json";

    public required string Name { get; init; }
    public required string Folder { get; init; }
    /// <summary>What a developer sees once the steps are played.</summary>
    public string About { get; init; } = "";
    public int? Seed { get; init; }
    /// <summary>A scene to open in place of the splash; none starts as a player does.</summary>
    public string? Scene { get; init; }
    /// <summary>Script lines that bring the game from its start to the screen.</summary>
    public IReadOnlyList<string> Steps { get; init; } = [];

    /// <summary>The scenarios under <paramref name="root"/>, by name; none when it does not exist.</summary>
    public static IReadOnlyList<string> Names(string root) =>
        Directory.Exists(root)
            ? Directory.GetDirectories(root).Where(d => File.Exists(Path.Combine(d, FileName)))
                .Select(d => Path.GetFileName(d)!).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>
    /// The scenario named <paramref name="nameOrFolder"/> under <paramref name="root"/>, or the
    /// scenario folder at that path (a bug report's own). Throws ArgumentException when there is none.
    /// </summary>
    public static Scenario Find(string nameOrFolder, string root)
    {
        string folder = Present(Path.Combine(nameOrFolder, FileName)) ? nameOrFolder : Path.Combine(root, nameOrFolder);
        if (!Present(Path.Combine(folder, FileName)))
            throw new ArgumentException("--open takes a scenario folder or one of " + string.Join(", ", Names(root)) + ", not '" + nameOrFolder + "'");
        return Load(folder);
    }

    // Something at the name, even a link to nothing: the reading says what is wrong with it.
    static bool Present(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    // A scenario is a few small files; a folder that holds more is not one.
    const int MaxDescriptionBytes = 1024 * 1024, MaxDataFileBytes = 4 * 1024 * 1024, MaxDatabaseBytes = 16 * 1024 * 1024, MaxDataFiles = 32;

    /// <summary>The files of <c>data/</c> by name, read when the folder was loaded.</summary>
    public IReadOnlyDictionary<string, byte[]> DataFiles { get; init; } = new Dictionary<string, byte[]>();
    /// <summary>The nodes of <c>database.json</c>, checked to be an object, or none.</summary>
    public byte[]? DatabaseNodes { get; init; }

    /// <summary>
    /// Reads a scenario folder; throws ArgumentException on a description it cannot use or a folder
    /// it must not trust. A folder may come from anyone (a bug report's own): only plain files inside
    /// it are read (no link, FIFO or device), each bounded in size, and everything is read and
    /// checked here, before a data directory is touched or a window opens.
    /// </summary>
    public static Scenario Load(string folder)
    {
        string file = Path.Combine(folder, FileName);
        try
        {
            using var doc = JsonDocument.Parse(PlainFile.Read(file, MaxDescriptionBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException(file + " holds no object");
            string? Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;
            var steps = root.TryGetProperty("steps", out var s) ? s.EnumerateArray().Select(e => e.GetString() ?? "").ToList() : [];
            // A step the script player would refuse is found now, before a window opens.
            _ = new ScriptPlayer(steps);
            foreach (var step in steps) CheckCapture(step);
            return new Scenario
            {
                Name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)))!,
                Folder = Path.GetFullPath(folder),
                About = Text("about") ?? "",
                Seed = root.TryGetProperty("seed", out var seed) && seed.ValueKind == JsonValueKind.Number ? seed.GetInt32() : null,
                Scene = Text("scene"),
                Steps = steps,
                DataFiles = ReadData(Path.Combine(folder, DataFolder)),
                DatabaseNodes = ReadNodes(Path.Combine(folder, DatabaseSeed)),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ArgumentException("scenario " + file + " cannot be read: " + e.Message, e);
        }
    }

    // A capture step writes a file: only a name inside the run's data directory, never a path of
    // the folder's choosing. A path given on the command line is the player's own and goes anywhere.
    static void CheckCapture(string step)
    {
        var parts = step.Trim().Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || parts[0] != "capture") return;
        string target = parts[1].Trim();
        if (Path.IsPathRooted(target) || target.Split('/', '\\').Any(segment => segment == ".."))
            throw new FormatException("a scenario captures only into its data directory, not to '" + target + "'");
    }

    /// <summary>The steps with every capture placed in <paramref name="dataDir"/>.</summary>
    public IReadOnlyList<string> StepsIn(string dataDir) => [.. Steps.Select(step =>
    {
        var parts = step.Trim().Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2 && parts[0] == "capture" ? "capture " + Path.Combine(dataDir, parts[1].Trim()) : step;
    })];

    static Dictionary<string, byte[]> ReadData(string from)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var info = new DirectoryInfo(from);
        if (info.LinkTarget != null) throw new IOException(from + " is a symbolic link");
        if (!info.Exists)
        {
            if (File.Exists(from)) throw new IOException(from + " is no folder");
            return files;
        }
        foreach (var entry in info.EnumerateFileSystemInfos())
        {
            if (files.Count == MaxDataFiles) throw new IOException(from + " holds more than " + MaxDataFiles + " files");
            files[entry.Name] = PlainFile.Read(entry.FullName, MaxDataFileBytes);
        }
        return files;
    }

    // The seed is an object of nodes; anything else is refused here rather than half applied later.
    static byte[]? ReadNodes(string seed)
    {
        if (!Present(seed)) return null;
        byte[] bytes = PlainFile.Read(seed, MaxDatabaseBytes);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(seed + " must be an object of database nodes, not " + doc.RootElement.ValueKind.ToString().ToLowerInvariant());
        return bytes;
    }

    /// <summary>
    /// Copies the scenario's data files into <paramref name="dataDir"/>, keeping every file already
    /// there: a test or a developer brings its own settings that way, and a used data directory
    /// keeps its saved game.
    /// </summary>
    public void CopyData(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        foreach (var (name, bytes) in DataFiles)
        {
            string to = Path.Combine(dataDir, name);
            if (!Present(to)) DurableFile.Write(to, bytes);
        }
    }

    /// <summary>
    /// Writes the nodes of <c>database.json</c> into the embedded database of <paramref name="dataDir"/>
    /// when it has none yet. Throws InvalidDataException when the database refuses a node.
    /// </summary>
    public void SeedDatabase(string dataDir, string leaderTable)
    {
        string file = Path.Combine(dataDir, GameBoot.DatabaseFile);
        if (DatabaseNodes == null || File.Exists(file)) return;
        using var doc = JsonDocument.Parse(DatabaseNodes);
        using var db = new EmbeddedDatabase(file, leaderTable);
        foreach (var node in doc.RootElement.EnumerateObject())
        {
            var answer = db.Handle("PUT", "/" + node.Name + ".json", "", JsonSerializer.SerializeToUtf8Bytes(node.Value, GameJsonContext.Default.JsonElement));
            if (answer.Status != 200) throw new InvalidDataException($"{Path.Combine(Folder, DatabaseSeed)}: node {node.Name} refused ({answer.Status} {answer.Body})");
        }
    }
}
