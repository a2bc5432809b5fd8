namespace Tilvora.Platform.Facilities;

/// <summary>Key-value store of ints and texts that survives restarts.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Makes every written value durable before it returns.</summary>
    void Save();
    /// <summary>Starts making every written value durable and may return before it is.</summary>
    void BeginSave() => Save();
    /// <summary>Returns once every save begun so far is durable (or has failed and said so).</summary>
    void WaitSaved() { }
}
