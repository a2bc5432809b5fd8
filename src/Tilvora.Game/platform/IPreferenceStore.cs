namespace Tilvora.Platform;

/// <summary>Key-value store of ints and texts that survives restarts.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Makes every written value durable.</summary>
    void Save();
}
