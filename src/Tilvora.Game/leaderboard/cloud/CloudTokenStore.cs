using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The refresh tokens of this machine's anonymous accounts, one per leaderboard key, in a file of
/// the data directory that only the user may read (mode 0600 where the system has modes). A token is
/// the only key to its player's entry, so it is kept; it appears nowhere else.
/// </summary>
public sealed class CloudTokenStore
{
    public const string FileName = "cloud-accounts.json";
    const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly string path;
    Dictionary<string, string>? tokens;

    public CloudTokenStore(string dataDir) => path = Path.Combine(dataDir, FileName);

    public string FilePath => path;

    Dictionary<string, string> Tokens => tokens ??= Read();

    public string? Get(string key) => Tokens.TryGetValue(key, out var t) ? t : null;

    /// <summary>Keeps the token of <paramref name="key"/>; false (and logged) when the file could not be written.</summary>
    public bool Put(string key, string refreshToken)
    {
        Tokens[key] = refreshToken;
        return Write();
    }

    public void Remove(string key)
    {
        if (Tokens.Remove(key)) Write();
    }

    Dictionary<string, string> Read()
    {
        try
        {
            if (!File.Exists(path)) return new(StringComparer.Ordinal);
            // A file others could read is narrowed before anything is taken from it.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~UserOnly) != 0) File.SetUnixFileMode(path, UserOnly);
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), GameJsonContext.Default.DictionaryStringString);
            var kept = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in read ?? new())
                if (DatabaseKey.IsValid(k) && !string.IsNullOrEmpty(v)) kept[k] = v;
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("Cloud accounts unreadable, starting without: " + e.GetType().Name);
            return new(StringComparer.Ordinal);
        }
    }

    bool Write()
    {
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(tmp)) File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Made user-only from its first byte, never widened and then narrowed.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            using (var s = new FileStream(tmp, options))
            {
                JsonSerializer.Serialize(s, tokens, GameJsonContext.Default.DictionaryStringString);
                s.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cloud account could not be saved: " + e.Message);
            try { File.Delete(tmp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
