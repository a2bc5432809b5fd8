using Xunit;

namespace Tilvora.Tests;

/// <summary>The claim on a data directory that keeps a second copy of the game out.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tilvora-lock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void OneHolderAtATimeAndTheClaimEndsWithItsHolder()
    {
        var first = DataDirectoryLock.Take(dir);
        Assert.NotNull(first.Lock);
        Assert.False(first.HeldElsewhere);
        Assert.Null(first.Problem);

        var second = DataDirectoryLock.Take(dir);
        Assert.Null(second.Lock);
        Assert.True(second.HeldElsewhere);

        // The file left behind (as a killed copy leaves it) claims nothing by itself.
        first.Lock!.Dispose();
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(Path.Combine(dir, DataDirectoryLock.FileName)).Trim());
        using var third = DataDirectoryLock.Take(dir).Lock;
        Assert.NotNull(third);
    }

    [Fact]
    public void ADirectoryWhereNoClaimCanBeMadeIsAProblemNotAnotherCopy()
    {
        string notADirectory = Path.Combine(dir, "file");
        File.WriteAllText(notADirectory, "");
        var outcome = DataDirectoryLock.Take(notADirectory);
        Assert.Null(outcome.Lock);
        Assert.False(outcome.HeldElsewhere);
        Assert.NotNull(outcome.Problem);
    }

    /// <summary>
    /// What sits at the lock's name when it is no plain file is refused, so no second copy runs beside
    /// it, nothing hangs, and nothing is written through a link.
    /// </summary>
    [Theory]
    [InlineData("directory", "is a directory")]
    [InlineData("fifo", "not a plain file")]
    [InlineData("link-out", "symbolic link")]
    [InlineData("dangling-link", "symbolic link")]
    public async Task WhatIsNoPlainFileAtTheLocksNameIsRefusedAndNeverWritten(string kind, string why)
    {
        if (OperatingSystem.IsWindows()) return;
        string beside = Directory.CreateTempSubdirectory("tilvora-lock-beside-").FullName;
        try
        {
            HostileFiles.Plant(kind, Path.Combine(dir, DataDirectoryLock.FileName), beside);
            var outcome = await Task.Run(() => DataDirectoryLock.Take(dir)).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
            Assert.Null(outcome.Lock);
            Assert.True(outcome.NotAFile, outcome.ToString());
            Assert.False(outcome.HeldElsewhere);
            Assert.Contains(why, outcome.Problem);
            if (kind == "link-out") Assert.Equal("outside", File.ReadAllText(Path.Combine(beside, "outside.txt")));
            Assert.Equal(kind == "link-out" ? ["outside.txt"] : [], Directory.GetFiles(beside).Select(Path.GetFileName));
        }
        finally { Directory.Delete(beside, true); }
    }
}
