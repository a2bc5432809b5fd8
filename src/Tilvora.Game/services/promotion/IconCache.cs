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
    public static void Store(string url, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        string target = PathFor(url);
        string temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
