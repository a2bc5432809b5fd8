/*
 * Keeps preferences in a dictionary that lasts only as long as the object; a save just raises a
 * counter.
 */
namespace Tilvora.Platform.Facilities;

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Each value is a boxed int, a string or a StoredText, depending on which setter wrote the key
    /// last.
    /// </summary>
    readonly Dictionary<string, object> values = new();
    public int SaveCount { get; private set; }
    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// Text is never parsed: a key holding "12" gives defaultValue.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? StoredText.Of(v) ?? defaultValue : defaultValue;
    public void SetString(string key, string value) => values[key] = value;

    public bool SetText(string key, ReadOnlySpan<char> value)
    {
        values.TryGetValue(key, out var slot);
        if (!StoredText.Put(ref slot, value)) return false;
        // Needed when Put made a new StoredText for a missing key, int or string; an existing one
        // was rewritten in place.
        values[key] = slot!;
        return true;
    }

    public ReadOnlySpan<char> GetText(string key) =>
        values.TryGetValue(key, out var v) && v is StoredText t ? t.Span : GetString(key, "");

    public bool HoldsText(string key, ReadOnlySpan<char> value) => values.TryGetValue(key, out var v) && StoredText.Holds(v, value);

    public void Save() => SaveCount++;
    /// <summary>
    /// A live view: later writes show through, and a text may appear as a StoredText.
    /// </summary>
    public IReadOnlyDictionary<string, object> Values => values;
}
