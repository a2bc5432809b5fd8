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
}
