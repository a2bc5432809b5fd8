using System.Text;

namespace VantorGame;

/// <summary>The realtime database's rule for one key: the name of one node in a path.</summary>
public static class DatabaseKey
{
    public const int MaxBytes = 768;

    /// <summary>
    /// Why <paramref name="key"/> cannot name a node, or null when it can: it must be non-empty, at
    /// most 768 bytes of UTF-8, and free of . $ # [ ] / and control characters.
    /// </summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "a key cannot be empty";
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c is '.' or '$' or '#' or '[' or ']' or '/') return "a key cannot hold . $ # [ ] or /";
            if (c < 32 || c == 127) return "a key cannot hold control characters";
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) i++;
            else if (char.IsSurrogate(c)) return "a key must be valid Unicode text";
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxBytes) return "a key is at most 768 bytes long";
        return null;
    }

    public static bool IsValid(string? key) => Problem(key) == null;
}
