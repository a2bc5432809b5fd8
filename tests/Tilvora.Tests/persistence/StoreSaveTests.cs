using System.Text;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Saving the same preference file again and again, as every move does: each save replaces the
/// whole file by a rename, never by writing into it, and leaves no temporary file behind.
/// </summary>
public sealed class StoreSaveTests() : StoreFileTestBase("tilvora-saves")
{
    readonly TestWorld world = TestWorld.Reset();

    /// <summary>Saves after each change, waiting for each or only for the last; a fresh store then reads the last values.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(5, false)]
    public void EverySaveOfTheSameFileReplacesTheOneBefore(int saves, bool waitEach)
    {
        var store = Open();
        for (int i = 1; i <= saves; i++)
        {
            store.SetInt("bestscore", 100 * i);
            store.SetString("savegame", new string((char)('a' + i), 300 / i));   // shrinks: a stale tail would show
            if (waitEach)
            {
                store.Save();
                Assert.Equal(100 * i, new FilePreferenceStore(PrefsPath).GetInt("bestscore"));
            }
            else store.BeginSave();
        }
        store.WaitSaved();

        var again = Open();
        Assert.Equal(100 * saves, again.GetInt("bestscore"));
        Assert.Equal(new string((char)('a' + saves), 300 / saves), again.GetString("savegame"));
        Assert.False(store.Failing);
        Assert.Empty(world.Log.Errors);
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void ASaveNeverWritesIntoTheFileAReaderHasOpen()
    {
        var store = Open();
        store.SetString("savegame", "first");
        store.Save();
        byte[] first = File.ReadAllBytes(PrefsPath);

        // A reader that opened the old file keeps reading the old file whole: the new one was put
        // in its place by a rename, so a crash mid-write can never leave a half-written store.
        using var reader = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetString("savegame", "second, and longer than the first");
        store.Save();

        var seen = new MemoryStream();
        reader.CopyTo(seen);
        Assert.Equal(first, seen.ToArray());
        Assert.Contains("second, and longer", Encoding.UTF8.GetString(File.ReadAllBytes(PrefsPath)));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void ClosingTheStoreFinishesTheSaveBegunJustBefore()
    {
        // Quitting right after a move: the move's save has only been begun when the program closes the store.
        var store = new FilePreferenceStore(PrefsPath);
        store.SetString("savegame", new string('7', 4_000_000));
        store.SetInt("currentScore", 70);
        store.BeginSave();
        store.Dispose();

        var again = Open();
        Assert.Equal(70, again.GetInt("currentScore"));
        Assert.Equal(4_000_000, again.GetString("savegame").Length);
    }
}
