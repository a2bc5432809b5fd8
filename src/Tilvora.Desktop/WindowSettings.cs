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

    /// <summary>Written durably: a crash leaves the old file or the new one.</summary>
    public void Save(string path)
    {
        try
        {
            Tilvora.Platform.IO.DurableFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, WindowSettingsJsonContext.Default.WindowSettings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Window settings could not be saved: " + e.Message);
        }
    }
}
