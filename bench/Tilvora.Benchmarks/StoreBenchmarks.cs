using BenchmarkDotNet.Attributes;
using Tilvora.Platform;

namespace Tilvora.Benchmarks;

/// <summary>
/// The preference file: what a save costs the frame (the hand-over to the writer), what a durable
/// save costs in all (encode, write, sync, rename), with a store of the game's size and with one
/// large key the game does not know.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    string dir = "";
    FilePreferenceStore store = null!;
    int n;

    [Params(0, 10_000_000)]
    public int UnknownKeyBytes;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tilvora-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        if (UnknownKeyBytes > 0) File.WriteAllText(path, "{\"later_key\":\"" + new string('q', UnknownKeyBytes) + "\"}");
        store = new FilePreferenceStore(path);
        store.SetString("savegame", string.Join(',', Enumerable.Repeat("-1", 90).Concat(Enumerable.Repeat("7", 10))));
        store.SetInt("bestscore", 5000);
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void WriteAMove()
    {
        n++;
        store.SetInt("currentScore", n);
        store.SetString("savegame", n % 2 == 0 ? "-1,2" : "-1,3");
    }

    /// <summary>The frame's share: the changed keys handed to the writer thread.</summary>
    [Benchmark]
    public void BeginSaveOnTheFrame()
    {
        WriteAMove();
        store.BeginSave();
    }

    /// <summary>A whole durable save, waited for: what the disk takes, off the frame.</summary>
    [Benchmark]
    public void DurableSave()
    {
        WriteAMove();
        store.Save();
    }
}
