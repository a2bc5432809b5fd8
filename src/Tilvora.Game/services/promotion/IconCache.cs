using System.Security.Cryptography;
using System.Text;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Where promotion icons are kept: one file per icon address in a folder of the data directory,
/// named after a hash of the whole address. Two addresses never share a file, and nothing in an
/// address (a "..", a separator, a query) can name a file outside the folder.
/// </summary>
public static class IconCache
{
    public const string FolderName = "IconCache";
    /// <summary>The largest icon kept; an answer above it is not an icon.</summary>
    public const int MaxBytes = 1024 * 1024;

    public static string Folder => Path.Combine(Platform.PersistentDataPath, FolderName);

    public static string PathFor(string url) => Path.Combine(Folder, FileNameFor(url));

    public static string FileNameFor(string url)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16)) + Extension(url);
    }

    // The picture's own kind where the address says it, so the file opens as what it is.
    static string Extension(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        return path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)
            ? ".jpg" : ".png";
    }

    /// <summary>Writes the icon whole or not at all: a crash or a second writer never leaves half a file.</summary>
    public static void Store(string url, byte[] bytes) => DurableFile.Write(PathFor(url), bytes);

    /// <summary>
    /// The cached bytes of <paramref name="url"/>'s icon, or null when none is kept. Only a plain
    /// file of at most <see cref="MaxBytes"/> is read (its kind and size checked first, the reading
    /// bounded): anything else at the name is logged and removed, so the icon is fetched again.
    /// </summary>
    public static byte[]? Read(string url)
    {
        string path = PathFor(url);
        try
        {
            return PlainFile.Read(path, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is PlainFile.NotPlainException or PlainFile.TooLargeException)
        {
            Debug.LogWarning("Icon cache entry refused: " + e.Message);
            Forget(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Icon could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes a kept icon (a link is removed itself, never what it names; a directory with its content).</summary>
    public static void Forget(string path)
    {
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Icon not removed: " + e.Message); }
    }
}
