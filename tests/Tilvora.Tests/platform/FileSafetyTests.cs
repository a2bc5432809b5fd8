using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The one way files are written (temporary file, sync, rename, directory sync) and the one way
/// outside files are read (a plain file only, within a bound), against what a hostile or unlucky
/// data directory can hold at a name.
/// </summary>
public sealed class FileSafetyTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tilvora-files-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "fifo", "not a plain file" },
        { "link-to-zero", "symbolic link" },
        { "dangling-link", "dangling symbolic link" },
        { "link-out", "symbolic link" },
        { "directory", "directory" },
        { "huge", "larger than" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task OnlyAPlainFileWithinItsBoundIsRead(string kind, string why)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(dir, "entry");
        HostileFiles.Plant(kind, path, dir);
        // On a worker with a deadline: a FIFO that blocked the open would hang the suite otherwise.
        var read = Task.Run(() => PlainFile.Read(path, 1024 * 1024));
        var e = await Assert.ThrowsAnyAsync<IOException>(() => read.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void AFileAtTheBoundIsReadAndOneByteMoreIsNot()
    {
        string path = Path.Combine(dir, "f");
        File.WriteAllBytes(path, new byte[5000]);
        Assert.Equal(5000, PlainFile.Read(path, 5000).Length);
        Assert.Throws<PlainFile.TooLargeException>(() => PlainFile.Read(path, 4999));
        File.WriteAllBytes(path, []);
        Assert.Empty(PlainFile.Read(path, 10));
        Assert.Throws<FileNotFoundException>(() => PlainFile.Read(Path.Combine(dir, "none"), 10));
    }

    [Fact]
    public void AWriteReplacesALinkAtItsNameAndNeverWritesThroughIt()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(dir, "store.json");
        HostileFiles.Plant("link-out", path, dir);
        // A link left at the temporary name of an earlier design must not be followed either.
        File.CreateSymbolicLink(path + ".tmp", Path.Combine(dir, "outside.txt"));

        DurableFile.Write(path, "{}"u8);

        Assert.Equal("outside", File.ReadAllText(Path.Combine(dir, "outside.txt")));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(dir, "store.json.*.tmp"));
    }

    [Fact]
    public void AUserOnlyFileIsNeverReadableByOthersAndLeftoversOfACrashGo()
    {
        string path = Path.Combine(dir, "secret.json");
        File.WriteAllText(path + ".0123abcd.tmp", "cut off");
        File.WriteAllText(path + ".tmp", "cut off");
        File.WriteAllText(Path.Combine(dir, "other.json.0123abcd.tmp"), "someone else's");

        DurableFile.RemoveLeftovers(path);
        DurableFile.Write(path, "{\"a\":1}"u8, userOnly: true);

        Assert.Equal(["other.json.0123abcd.tmp", "secret.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void AWriteThatFailsLeavesTheOldFileAndNoTemporaryOne()
    {
        string path = Path.Combine(dir, "taken");
        Directory.CreateDirectory(path);   // the rename over a directory fails
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => DurableFile.Write(path, "x"u8));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.Equal(["taken"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void ADamagedFileMovedAsideKeepsItsBytesUnderATimedName()
    {
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{damaged");
        string aside = DurableFile.MoveAside(path);
        Assert.False(File.Exists(path));
        Assert.Matches(@"prefs\.json\.unreadable-\d{14}$", aside);
        Assert.Equal("{damaged", File.ReadAllText(aside));
    }
}
