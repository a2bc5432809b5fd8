using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>
/// A fresh data directory for tests of the file-backed preference store: every store a test opens
/// is disposed, and the directory removed, when the test ends.
/// </summary>
public abstract class StoreFileTestBase : IDisposable
{
    protected readonly string dir;
    readonly List<FilePreferenceStore> opened = new();
    protected string PrefsPath => Path.Combine(dir, "prefs.json");

    protected StoreFileTestBase(string prefix)
    {
        dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
    }

    public virtual void Dispose()
    {
        foreach (var s in opened) s.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected FilePreferenceStore Open()
    {
        var s = new FilePreferenceStore(PrefsPath);
        opened.Add(s);
        return s;
    }
}
