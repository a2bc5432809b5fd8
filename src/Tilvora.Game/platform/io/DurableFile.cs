using System.Globalization;

namespace Tilvora.Platform.IO;

/// <summary>
/// The one way a whole file of the data directory is written: a temporary file of its own name
/// beside it, synced, renamed over the old file, the directory synced. A crash leaves the old file
/// or the new one, never a torn one, and once <see cref="Write"/> returns the new one survives a
/// power cut. Nothing is written through a link: the temporary file is made new (never opened when
/// something sits at its name) and the rename replaces whatever was at the target, link or file.
/// </summary>
public static class DurableFile
{
    const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; throws IOException or
    /// UnauthorizedAccessException when it cannot, and then leaves the old file as it was.
    /// <paramref name="userOnly"/> makes the file readable by the user alone from its first byte.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool userOnly = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // Each write its own temporary name, so two writers of one file never mix their bytes.
        string temp = full + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (userOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var s = new FileStream(temp, options))
            {
                s.Write(bytes);
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // Gives a full disk its space back; the old file is untouched.
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        DirectorySync.Sync(dir);
    }

    /// <summary>Removes the temporary files of writes a crash cut off (only this file's own).</summary>
    public static void RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var left in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*" + TempSuffix[1..]))
                try { File.Delete(left); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Moves a damaged file out of the way under a name that says so and the time
    /// (<c>NAME.unreadable-yyyyMMddHHmmss</c>), the directory synced so the move outlives a crash.
    /// Returns the new name; throws IOException or UnauthorizedAccessException when it cannot.
    /// </summary>
    public static string MoveAside(string path)
    {
        string full = Path.GetFullPath(path);
        string aside = full + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        // A directory where a file belongs goes aside the same way; a link goes itself, not what it names.
        if (Directory.Exists(full) && new FileInfo(full).LinkTarget == null) Directory.Move(full, aside);
        else File.Move(full, aside, overwrite: true);
        DirectorySync.Sync(Path.GetDirectoryName(full)!);
        return aside;
    }
}
