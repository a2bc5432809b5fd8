/*
 * Keeps int and string preferences in a dictionary and mirrors them to one JSON file. The
 * constructor reads the file once; after that the getters and setters touch only memory, and
 * changes reach the disk when Save rewrites the whole store. No lock guards the dictionary, so
 * callers must not write from several threads at once.
 */
using System.Text.Json;

namespace Tilvora.Platform;

/// <summary>
/// Preferences kept as one JSON object in a file. A save writes a temporary file, syncs it and
/// renames it over the old one, so a crash leaves either the old store or the new, never a mix.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    readonly string path;
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public FilePreferenceStore(string path)
    {
        this.path = path;
        Load();
    }

    void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Keeps strings and numbers that fit an int; 1.5, 3000000000, true or null are
                // skipped silently and so disappear from the file at the next Save.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) values[p.Name] = i;
                else if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            // Renaming keeps the unreadable content, which the next Save would otherwise replace.
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, true); } catch (IOException) { }
            Debug.LogError("Preferences could not be read (" + e.Message + "); moved to " + aside + " and starting from defaults");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// Both types share one set of keys: after SetString("a", "5"), HasKey("a") is true but
    /// GetInt("a") gives the default 0.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;

    public void Save()
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in values)
                {
                    if (v is int i) w.WriteNumber(k, i);
                    else w.WriteString(k, (string)v);
                }
                w.WriteEndObject();
            }
            // Disposing the writer above has already pushed its buffered JSON into the stream;
            // true then forces the bytes to disk before the rename makes them live.
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}
