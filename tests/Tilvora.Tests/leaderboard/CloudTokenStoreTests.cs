/*
 * Exercises the token store against real files in a temporary directory that each test case gets
 * for itself. A test plants content at the store's file name, opens a store on the directory, then
 * compares what the store returns with what is left on disk. Damage must lead to three things
 * together: readable accounts survive, the old file is moved aside unchanged, and an error is
 * logged. A second store opened on the same directory shows whether the rewritten file can be read
 * again.
 */
using System.Text.Json;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The file of the anonymous accounts' refresh tokens, each the only key to its profile's entry:
/// damage to one member, or to the end of the file, must never cost another profile its account.
/// </summary>
public sealed class CloudTokenStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tilvora-tokens-").FullName;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the captured log starts afresh and an
    /// error found there belongs to the case that is running.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();

    string FilePath => Path.Combine(dir, CloudTokenStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stricter than the store under test: a missing file, or a member that is not a string, throws
    /// here and fails the test.
    /// </summary>
    Dictionary<string, string> OnDisk() => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath))!;

    /// <summary>
    /// Each row pairs the file's content with the keys that must survive it. The cut row ends
    /// inside a third member's name, so both whole members before it count as readable; the row
    /// ending in a lone surrogate loses that member alone.
    /// </summary>
    public static TheoryData<string, string[]> Damaged => new()
    {
        // two profiles' accounts and one bad member
        { """{"uidAnn000000000000000001":"R-ann","x":5,"uidBob000000000000000002":"R-bob"}""", ["uidAnn000000000000000001", "uidBob000000000000000002"] },
        { """{"uidAnn000000000000000001":"R-ann","uidBob000000000000000002":{"deep":[1,2]}}""", ["uidAnn000000000000000001"] },
        { """{"uidAnn000000000000000001":"R-ann","bad/key":"R-x","uidBob000000000000000002":"R-bob"}""", ["uidAnn000000000000000001", "uidBob000000000000000002"] },
        { """{"uidAnn000000000000000001":"R-ann","uidBob000000000000000002":"R-bob","uidCut0""", ["uidAnn000000000000000001", "uidBob000000000000000002"] },
        { """{"uidAnn000000000000000001":"R-ann","uidBob000000000000000002":"\uD800"}""", ["uidAnn000000000000000001"] },
        { "[1,2]", [] },
        // a member nested deeper than a reader's usual limit is skipped, not the end of the reading
        { "{\"uidAnn000000000000000001\":\"R-ann\",\"x\":" + new string('[', 200) + new string(']', 200) + ",\"uidBob000000000000000002\":\"R-bob\"}",
            ["uidAnn000000000000000001", "uidBob000000000000000002"] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileKeepsEveryReadableAccountAndIsMovedAside(string content, string[] kept)
    {
        File.WriteAllText(FilePath, content);

        var store = new CloudTokenStore(dir);
        Assert.Null(store.Get("uidNone00000000000000000"));
        // The expected token is derived from the key: characters 3 to 5 of
        // "uidAnn000000000000000001" are "Ann", which gives "R-ann".
        foreach (var key in kept) Assert.Equal("R-" + key[3..6].ToLowerInvariant(), store.Get(key));

        var aside = Assert.Single(Directory.GetFiles(dir, CloudTokenStore.FileName + ".unreadable-*"));
        // The aside copy must match the planted text exactly, so whatever the store could not read
        // can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(world.Log.Errors, e => e.Contains("moved to " + aside, StringComparison.Ordinal));
        // Skipped for "[1,2]", where no account survives and the test makes no demand that a file
        // exists before the first Put.
        if (kept.Length > 0) Assert.Equal(kept.Order(StringComparer.Ordinal), OnDisk().Keys.Order(StringComparer.Ordinal));

        // The current profile's new token is added beside the others, never in their place.
        Assert.True(store.Put("uidNew000000000000000003", "R-new"));
        Assert.Equal(kept.Append("uidNew000000000000000003").Order(StringComparer.Ordinal), OnDisk().Keys.Order(StringComparer.Ordinal));
        var again = new CloudTokenStore(dir);
        foreach (var key in kept) Assert.NotNull(again.Get(key));
        // Still one aside file: the second store read the rewritten file without finding damage in
        // it.
        Assert.Single(Directory.GetFiles(dir, CloudTokenStore.FileName + ".unreadable-*"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void AWholeFileIsLeftWhereItIs()
    {
        File.WriteAllText(FilePath, """{"uidAnn000000000000000001":"R-ann","uidBob000000000000000002":"R-bob"}""");
        var store = new CloudTokenStore(dir);
        Assert.Equal("R-bob", store.Get("uidBob000000000000000002"));
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>A file that cannot be read for want of rights is not known to be damaged: nothing is written over it.</summary>
    [Fact]
    public void AFileThatCannotBeOpenedIsNeverOverwritten()
    {
        // Root reads files whatever their mode bits say, so the refusal this test needs could not
        // be provoked.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        const string content = """{"uidAnn000000000000000001":"R-ann"}""";
        File.WriteAllText(FilePath, content);
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        try
        {
            var store = new CloudTokenStore(dir);
            Assert.False(store.Put("uidNew000000000000000003", "R-new"));
            // Rights come back before the comparison because the test itself must read the file;
            // the finally block repeats this for the case where an assertion fails first.
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(content, File.ReadAllText(FilePath));
        }
        finally { File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link-out")]
    [InlineData("directory")]
    public async Task WhatIsNoPlainFileAtItsNameIsSetAsideAndNeverWrittenThrough(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        string beside = Directory.CreateTempSubdirectory("tilvora-tokens-beside-").FullName;
        try
        {
            HostileFiles.Plant(kind, FilePath, beside);
            var store = new CloudTokenStore(dir);
            // Opening a fifo for reading can block until a writer appears. Running the read on
            // another thread with a ten-second limit turns such a hang into a failed test.
            Assert.Null(await Task.Run(() => store.Get("uidAnn000000000000000001")).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            Assert.True(store.Put("uidAnn000000000000000001", "R-ann"));
            Assert.Equal(["uidAnn000000000000000001"], OnDisk().Keys);
            // Writing through the link would have changed the file in the other directory, so its
            // text must still be the planted one.
            if (kind == "link-out") Assert.Equal("outside", File.ReadAllText(Path.Combine(beside, "outside.txt")));
        }
        finally { Directory.Delete(beside, true); }
    }
}
