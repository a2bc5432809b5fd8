namespace Tilvora.Platform.Facilities;

/// <summary>Key-value store of ints and texts that survives restarts.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>
    /// Writes a text given as characters; false when the key held that text already. Read back
    /// with <see cref="GetString"/>. A store may keep it in a buffer of its own, so a key rewritten
    /// often costs no new string.
    /// </summary>
    bool SetText(string key, ReadOnlySpan<char> value)
    {
        if (HoldsText(key, value)) return false;
        SetString(key, value.ToString());
        return true;
    }

    /// <summary>
    /// The text under the key as <see cref="GetString"/> reads it ("" by default), without making a
    /// string of a text the store keeps in its own buffer; valid until the key is written again.
    /// </summary>
    ReadOnlySpan<char> GetText(string key) => GetString(key, "");

    /// <summary>True when the key holds exactly that text.</summary>
    bool HoldsText(string key, ReadOnlySpan<char> value) => HasKey(key) && GetString(key, null!) is { } held && value.SequenceEqual(held);

    /// <summary>Makes every written value durable before it returns.</summary>
    void Save();
    /// <summary>Starts making every written value durable and may return before it is.</summary>
    void BeginSave() => Save();
    /// <summary>Returns once every save begun so far is durable (or has failed and said so).</summary>
    void WaitSaved() { }
}
