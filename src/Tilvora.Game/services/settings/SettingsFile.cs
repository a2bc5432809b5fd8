using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The values of one "settings.json" (one JSON object, a member per setting), read once for a
/// list of known settings. Every setting absent from the file, and every value its setting does
/// not accept, reads as the default; each refused value and each unknown member is one warning
/// line naming it, written when the file is read.
/// </summary>
public sealed class SettingsFile
{
    readonly Dictionary<Setting, object> values;

    SettingsFile(Dictionary<Setting, object> values) { this.values = values; }

    // A settings file is a few lines; far more is no settings file.
    const int MaxBytes = 1024 * 1024;

    /// <summary>No file: every setting at its default.</summary>
    public static SettingsFile Defaults { get; } = new(new Dictionary<Setting, object>());

    public T Read<T>(Setting<T> setting) where T : notnull =>
        values.TryGetValue(setting, out object? v) ? (T)v : setting.Default;

    /// <summary>Reads a file; a missing file is no file, an unreadable one is one error line and no file.</summary>
    public static SettingsFile Load(string path, IReadOnlyCollection<Setting> known)
    {
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget == null) return Defaults;
        try
        {
            return Parse(System.Text.Encoding.UTF8.GetString(PlainFile.Read(path, MaxBytes)).TrimStart('\uFEFF'), known);
        }
        catch (Exception e) when (e is PlainFile.NotPlainException or PlainFile.TooLargeException)
        {
            Debug.LogWarning("Settings ignored, every setting at its default: " + e.Message);
            return Defaults;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Debug.LogError("Settings could not be read: " + e.Message);
            return Defaults;
        }
    }

    /// <summary>The settings of a file's text; throws <see cref="JsonException"/> for a text that is no JSON.</summary>
    public static SettingsFile Parse(string text, IReadOnlyCollection<Setting> known)
    {
        var byName = known.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var values = new Dictionary<Setting, object>();
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("the settings are not one JSON object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (!byName.TryGetValue(member.Name, out var setting))
            {
                Debug.LogWarning("Unknown setting: " + member.Name);
                continue;
            }
            if (setting.TryRead(member.Value, out object read)) values[setting] = read;
            else
            {
                values.Remove(setting);   // a later duplicate that is refused leaves the default, like any refusal
                Debug.LogWarning("Setting " + setting.Name + " is not " + setting.Expected + ": " + member.Value.GetRawText()
                    + "; using " + setting.DefaultText);
            }
        }
        return new SettingsFile(values);
    }
}
