using System.Text.Json;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>The window as the player left it: windowed size and position, and whether it was full screen.</summary>
public sealed record WindowSettings(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>The remembered window, or null when there is none or it cannot be read (then the defaults hold).</summary>
    public static WindowSettings? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllBytes(path), WindowSettingsJsonContext.Default.WindowSettings);
            if (s == null || s.Width is < 64 or > 16384 || s.Height is < 64 or > 16384)
            {
                Debug.LogWarning("Window settings ignored: " + path + " holds no usable size");
                return null;
            }
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Debug.LogWarning("Window settings ignored: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old file or the new one.</summary>
    public void Save(string path)
    {
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(this, WindowSettingsJsonContext.Default.WindowSettings));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Window settings could not be saved: " + e.Message);
        }
    }
}
