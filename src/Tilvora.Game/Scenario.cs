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
        string folder = File.Exists(Path.Combine(nameOrFolder, FileName)) ? nameOrFolder : Path.Combine(root, nameOrFolder);
        if (!File.Exists(Path.Combine(folder, FileName)))
            throw new ArgumentException("--open takes a scenario folder or one of " + string.Join(", ", Names(root)) + ", not '" + nameOrFolder + "'");
        return Load(folder);
    }

    /// <summary>Reads a scenario folder; throws ArgumentException on a description it cannot use.</summary>
    public static Scenario Load(string folder)
    {
        string file = Path.Combine(folder, FileName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ArgumentException(file + " holds no object");
            string? Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;
            var steps = root.TryGetProperty("steps", out var s) ? s.EnumerateArray().Select(e => e.GetString() ?? "").ToList() : [];
            // A step the script player would refuse is found now, before a window opens.
            _ = new ScriptPlayer(steps);
            return new Scenario
            {
                Name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)))!,
                Folder = Path.GetFullPath(folder),
                About = Text("about") ?? "",
                Seed = root.TryGetProperty("seed", out var seed) && seed.ValueKind == JsonValueKind.Number ? seed.GetInt32() : null,
                Scene = Text("scene"),
                Steps = steps,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("scenario " + file + " cannot be read: " + e.Message, e);
        }
    }

    /// <summary>
    /// Copies the scenario's data files into <paramref name="dataDir"/>, keeping every file already
    /// there: a test or a developer brings its own settings that way, and a used data directory
    /// keeps its saved game.
    /// </summary>
    public void CopyData(string dataDir)
    {
        string from = Path.Combine(Folder, DataFolder);
        Directory.CreateDirectory(dataDir);
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from))
        {
            string to = Path.Combine(dataDir, Path.GetFileName(file));
            if (!File.Exists(to)) File.Copy(file, to);
        }
    }

    /// <summary>
    /// Writes the nodes of <c>database.json</c> into the embedded database of <paramref name="dataDir"/>
    /// when it has none yet. Throws InvalidDataException when the database refuses a node.
    /// </summary>
    public void SeedDatabase(string dataDir, string leaderTable)
    {
        string seed = Path.Combine(Folder, DatabaseSeed);
        string file = Path.Combine(dataDir, GameBoot.DatabaseFile);
        if (!File.Exists(seed) || File.Exists(file)) return;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(seed));
        using var db = new EmbeddedDatabase(file, leaderTable);
        foreach (var node in doc.RootElement.EnumerateObject())
        {
            var answer = db.Handle("PUT", "/" + node.Name + ".json", "", JsonSerializer.SerializeToUtf8Bytes(node.Value, GameJsonContext.Default.JsonElement));
            if (answer.Status != 200) throw new InvalidDataException($"{seed}: node {node.Name} refused ({answer.Status} {answer.Body})");
        }
    }
}
