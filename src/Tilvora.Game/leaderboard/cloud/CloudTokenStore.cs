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

    // The file's one rule is a JSON object of key to token; it is small, so a larger one is no such file.
    const int MaxBytes = 1024 * 1024;
    // Set when the file could not be read for a reason other than damage (the disk, the rights):
    // nothing may be written over it then, or every other profile's token would be gone.
    bool unreadable;

    Dictionary<string, string> Read()
    {
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        DurableFile.RemoveLeftovers(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return kept;
            // A file others could read is narrowed before anything is taken from it.
            if (!OperatingSystem.IsWindows() && info.Exists && info.LinkTarget == null && (info.UnixFileMode & ~UserOnly) != 0)
                File.SetUnixFileMode(path, UserOnly);
            bytes = PlainFile.Read(path, MaxBytes);
        }
        catch (Exception e) when (e is PlainFile.NotPlainException or PlainFile.TooLargeException)
        {
            SetAside(kept, e.Message);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            Debug.LogWarning("Cloud accounts could not be read, none is kept for this run: " + e.Message);
            return kept;
        }
        if (!Salvage(bytes, kept)) SetAside(kept, "a member is no account's token, or the file is cut");
        return kept;
    }

    // Each member that is a key and its token stands on its own: a bad one loses only itself.
    static bool Salvage(byte[] bytes, Dictionary<string, string> kept)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        // No depth limit: a deep member is skipped as any other, and costs the members after it nothing.
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = int.MaxValue });
        bool whole = true;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = Text(ref reader);
                reader.Read();
                string? token = reader.TokenType == JsonTokenType.String ? Text(ref reader) : null;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                if (key != null && DatabaseKey.IsValid(key) && !string.IsNullOrEmpty(token) && !kept.ContainsKey(key)) kept[key] = token;
                else whole = false;
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) whole = false;
        }
        // A cut or damaged file ends the reading; what came before it stands.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            whole = false;
        }
        return whole;
    }

    static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    // As the other stores do: the damaged file is kept beside for whoever wants what could not be
    // read, and the readable accounts are written back at once.
    void SetAside(Dictionary<string, string> kept, string why)
    {
        try
        {
            string aside = DurableFile.MoveAside(path);
            tokens = kept;
            if (kept.Count > 0) Write();
            Debug.LogError("Cloud accounts file was partly unreadable (" + why + "); moved to " + aside + ", keeping the "
                + kept.Count + " accounts that could be read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            Debug.LogError("Cloud accounts file is partly unreadable and could not be moved aside (" + e.Message + "); keeping "
                + kept.Count + " accounts for this run without saving");
        }
    }

    bool Write()
    {
        if (unreadable)
        {
            Debug.LogError("Cloud account not saved: the accounts file could not be read, and writing would lose the others");
            return false;
        }
        try
        {
            // Made user-only from its first byte, never widened and then narrowed.
            DurableFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(tokens, GameJsonContext.Default.DictionaryStringString), userOnly: true);
            // A half-written copy of a token is a copy too many: none outlives a write.
            DurableFile.RemoveLeftovers(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cloud account could not be saved: " + e.Message);
            return false;
        }
    }
}
