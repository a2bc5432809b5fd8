using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Tilvora.Platform.IO;

/// <summary>
/// Preferences kept as one JSON object in a file. Values live in memory; a save hands the keys
/// changed since the last one to a writer thread, which writes a temporary file, syncs it, renames
/// it over the old one and syncs the directory, so a crash leaves the old store or the new, never a
/// mix, and the frame never waits for the disk unless it asks to (<see cref="WaitSaved"/>).
/// A store that cannot be written keeps every value, says so once, and tries again at the next save.
/// A value of another kind than the game asks for is read where that needs no guess (a text holding
/// a whole number in range); otherwise the default stands in, the first such read of a key is
/// logged, and the file keeps the value as it was until the game writes the key.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    readonly string path;
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // Values that are neither a 32-bit whole number nor a text, as the file holds them.
    readonly Dictionary<string, byte[]> foreign = new(StringComparer.Ordinal);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    // Keys set since the last save began: only these are handed over, so a large untouched value
    // costs the frame nothing.
    readonly Dictionary<string, object> changed = new(StringComparer.Ordinal);

    readonly object gate = new();
    Dictionary<string, object> handoff = new(StringComparer.Ordinal);   // guarded by gate
    long requested, finished;                                          // guarded by gate
    string? lastError;                                                 // guarded by gate
    bool failing, reportedFailing;                                     // failing: gate; reported: main thread
    bool disposed;
    Thread? writer;

    // The writer's own copy: each value already encoded as JSON, so it is encoded once per change.
    Dictionary<string, object> incoming = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> encoded = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> scratch = new(1024);

    /// <summary>Durable saves finished since the store was opened (for statistics).</summary>
    public long SavesWritten { get { lock (gate) return finished; } }
    /// <summary>When set, every finished save is logged with its scores and board (crash tests read it).</summary>
    public bool TraceSaves { get; set; }

    public FilePreferenceStore(string path)
    {
        this.path = path;
        Load();
        foreach (var (k, v) in values) encoded[k] = Encode(v);
        foreach (var (k, raw) in foreign) encoded[k] = raw;
    }

    void Load()
    {
        DurableFile.RemoveLeftovers(path);   // saves cut off by a crash
        if (!File.Exists(path)) return;
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];   // written by an editor
            // Read token by token with no depth limit: a deep value under a key the game does not
            // know is kept as written and costs no other key its value.
            var reader = new Utf8JsonReader(bytes.Span, new JsonReaderOptions { MaxDepth = int.MaxValue });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                values.Remove(name);
                foreign.Remove(name);
                int start = (int)reader.TokenStartIndex;
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)) values[name] = i;
                else if (reader.TokenType == JsonTokenType.String && Readable(ref reader) is { } text) values[name] = text;
                else
                {
                    reader.Skip();
                    foreign[name] = bytes.Span[start..(int)reader.BytesConsumed].ToArray();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("object not closed");
            if (reader.Read()) throw new JsonException("more after the object");
        }
        // Any failure to read, whatever its kind (bad UTF-8 or a lone surrogate surface as
        // InvalidOperationException), must not stop every later start: the file goes aside.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            values.Clear();
            foreign.Clear();
            string aside;
            try { aside = DurableFile.MoveAside(path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "nowhere (" + m.Message + ")"; }
            Debug.LogError("Preferences could not be read (" + e.Message + "); moved to " + aside + " and starting from defaults");
        }
    }

    // A text with a lone surrogate escape or bytes that are no UTF-8 is no text the game can use.
    static string? Readable(ref Utf8JsonReader v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var v))
        {
            if (v is int i) return i;
            string text = StoredText.Of(v)!;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i)) return i;
            Dropped(key, JsonSerializer.Serialize(text, GameJsonContext.Default.String), "a whole number");
        }
        else if (foreign.TryGetValue(key, out var raw)) Dropped(key, Encoding.UTF8.GetString(raw), "a whole number");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        object boxed = value;   // one box for both
        values[key] = boxed;
        foreign.Remove(key);
        changed[key] = boxed;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (values.TryGetValue(key, out var v))
        {
            if (StoredText.Of(v) is { } s) return s;
            Dropped(key, ((int)v).ToString(CultureInfo.InvariantCulture), "a text");
        }
        else if (foreign.TryGetValue(key, out var raw)) Dropped(key, Encoding.UTF8.GetString(raw), "a valid text");
        return defaultValue;
    }

    public void SetString(string key, string value) { values[key] = value; foreign.Remove(key); changed[key] = value; }

    public bool SetText(string key, ReadOnlySpan<char> value)
    {
        values.TryGetValue(key, out var slot);
        if (!StoredText.Put(ref slot, value)) return false;
        values[key] = slot!;
        foreign.Remove(key);
        changed[key] = slot!;
        return true;
    }

    public ReadOnlySpan<char> GetText(string key) =>
        values.TryGetValue(key, out var v) && v is StoredText t ? t.Span : GetString(key, "");

    public bool HoldsText(string key, ReadOnlySpan<char> value) => values.TryGetValue(key, out var v) && StoredText.Holds(v, value);

    void Dropped(string key, string stored, string wanted)
    {
        if (!reported.Add(key)) return;
        Debug.LogWarning("Preference \"" + WebRequest.Printable(key, 80) + "\" holds " + WebRequest.Printable(stored, 80) + ", not " + wanted
            + ": the default is used, and the file keeps the value until the game writes it");
    }

    /// <summary>Starts a durable write of every value and returns at once.</summary>
    public void BeginSave()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            foreach (var (k, v) in changed) handoff[k] = v is StoredText t ? Snapshot(k, t) : v;
            requested++;
            Monitor.PulseAll(gate);
        }
        changed.Clear();
        writer ??= StartWriter();
        ReportState();
    }

    // The main thread rewrites its own text buffers; the writer gets a copy it owns until it has
    // encoded it, taken from copies it gave back, so a rewritten text costs no new buffer.
    readonly Stack<StoredText> spareCopies = new();   // guarded by gate

    StoredText Snapshot(string key, StoredText text)
    {
        if (handoff.TryGetValue(key, out var waiting) && waiting is StoredText copy) { copy.Assign(text.Span); return copy; }
        if (spareCopies.TryPop(out var spare)) { spare.Assign(text.Span); return spare; }
        return new StoredText(text.Span);
    }

    /// <summary>Blocks until every save begun so far has reached the disk or failed.</summary>
    public void WaitSaved()
    {
        lock (gate)
        {
            while (finished < requested) Monitor.Wait(gate);
        }
        ReportState();
    }

    /// <summary>Writes every value durably before it returns; a failure is logged, not thrown.</summary>
    public void Save()
    {
        BeginSave();
        WaitSaved();
    }

    /// <summary>True when the last finished save failed.</summary>
    public bool Failing { get { lock (gate) return failing; } }

    // Log lines are written on the caller's thread: the log is not the writer's to touch.
    void ReportState()
    {
        bool nowFailing; string? error; long done;
        lock (gate) { nowFailing = failing; error = lastError; done = finished; }
        if (nowFailing && !reportedFailing)
        {
            reportedFailing = true;
            Debug.LogError("Preferences could not be saved (" + error + "); keeping them in memory and trying again at the next save");
        }
        else if (!nowFailing && reportedFailing && done > 0)
        {
            reportedFailing = false;
            Debug.Log("Preferences saved again");
        }
        if (TraceSaves && done > tracedUpTo && !nowFailing)
        {
            tracedUpTo = done;
            Debug.Log("Saved preferences #" + done + ": currentScore=" + GetInt("currentScore") + " bestscore=" + GetInt("bestscore") + " savegame=" + GetString("savegame"));
        }
    }
    long tracedUpTo;

    Thread StartWriter()
    {
        var t = new Thread(WriterLoop) { IsBackground = true, Name = "Preference writer" };
        t.Start();
        return t;
    }

    void WriterLoop()
    {
        while (true)
        {
            long target;
            lock (gate)
            {
                while (finished == requested && !disposed) Monitor.Wait(gate);
                if (finished == requested) return;
                (handoff, incoming) = (incoming, handoff);
                target = requested;
            }
            string? error = null;
            try
            {
                foreach (var (k, v) in incoming) encoded[k] = Encode(v, encoded.GetValueOrDefault(k));
                lock (gate)
                    foreach (var v in incoming.Values) if (v is StoredText t) spareCopies.Push(t);
                incoming.Clear();
                WriteFile();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e.Message;
            }
            lock (gate)
            {
                finished = target;
                failing = error != null;
                if (error != null) lastError = error;
                Monitor.PulseAll(gate);
            }
        }
    }

    Utf8JsonWriter? encodeWriter;

    // A value encoded again into the bytes it had, where it keeps its length (the board, the tally).
    byte[] Encode(object value, byte[]? reuse = null)
    {
        scratch.Clear();
        // One writer for every value, reset onto the scratch buffer each time.
        var w = encodeWriter ??= new Utf8JsonWriter(scratch);
        w.Reset(scratch);
        {
            if (value is int i) w.WriteNumberValue(i);
            else
            {
                // A lone surrogate cannot be written as JSON; keep the rest of the text.
                try
                {
                    if (value is StoredText t) w.WriteStringValue(t.Span);
                    else w.WriteStringValue((string)value);
                }
                catch (ArgumentException)
                {
                    w.Reset(scratch);
                    scratch.Clear();
                    w.WriteStringValue(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(StoredText.Of(value)!)));
                }
            }
        }
        w.Flush();
        var bytes = scratch.WrittenSpan;
        if (reuse == null || reuse.Length != bytes.Length) return bytes.ToArray();
        bytes.CopyTo(reuse);
        return reuse;
    }

    // Reused by every save, so a save allocates next to nothing beyond the values it encodes anew.
    readonly ArrayBufferWriter<byte> fileBytes = new(4096);
    Utf8JsonWriter? fileWriter;

    void WriteFile()
    {
        fileBytes.Clear();
        if (fileWriter == null) fileWriter = new Utf8JsonWriter(fileBytes, new JsonWriterOptions { Indented = true, SkipValidation = true });
        else fileWriter.Reset(fileBytes);
        fileWriter.WriteStartObject();
        foreach (var (k, v) in encoded)
        {
            fileWriter.WritePropertyName(k);
            fileWriter.WriteRawValue(v, skipInputValidation: true);
        }
        fileWriter.WriteEndObject();
        fileWriter.Flush();

        DurableFile.Write(path, fileBytes.WrittenSpan);
    }

    /// <summary>Finishes the saves begun so far and stops the writer.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Monitor.PulseAll(gate);
        }
        writer?.Join();
        fileWriter?.Dispose();
        encodeWriter?.Dispose();
    }
}
