/*
 * Covers what GameBoot.ConnectOnline puts into Platform.Http at start, and how the settings file
 * steers it. The data path points at a temporary directory, so a test prepares the database file
 * or settings first, then connects, then looks at the handler, the files and the log. Platform and
 * VantorConfigs are static, so their state outlasts a test; Dispose restores the path and replaces
 * the handler.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilvora.Database;
using Tilvora.Platform;
using VantorGame;
using Xunit;
using WebRequest = Tilvora.Platform.IO.WebRequest;

namespace Tilvora.Tests;

/// <summary>How the game picks its database at start: the embedded one unless a cloud project is set.</summary>
public sealed class DatabaseConnectionTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-conn-" + Guid.NewGuid().ToString("N")[..8]);
    readonly string savedPath = Tilvora.Platform.Platform.PersistentDataPath;
    readonly TestWorld world = TestWorld.Reset();

    public DatabaseConnectionTests()
    {
        Directory.CreateDirectory(dir);
        Tilvora.Platform.Platform.PersistentDataPath = dir;
    }

    public void Dispose()
    {
        (Tilvora.Platform.Platform.Http as IDisposable)?.Dispose();
        // Leaves a handler that can still be called, since the one just disposed would otherwise
        // stay in the static property.
        Tilvora.Platform.Platform.Http = new OfflineHttpHandler();
        Tilvora.Platform.Platform.PersistentDataPath = savedPath;
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string Get(string path)
    {
        var request = WebRequest.Get(EmbeddedDatabaseHandler.BaseUrl + path).Wait();
        Assert.True(request.Succeeded, request.Error);
        return request.Text;
    }

    /// <summary>
    /// A file that would fail every request, start after start, is found at open, moved aside with
    /// a log line, and a fresh database serves reads and writes at once.
    /// </summary>
    [Theory]
    [InlineData("not a database")]
    [InlineData("another schema")]
    [InlineData("another key")]
    [InlineData("an index on other columns")]
    [InlineData("a damaged page")]
    public void ADatabaseFileThatCannotServeIsMovedAsideAndANewOneServes(string fault)
    {
        // The damage has to be in place before ConnectOnline, because it is at opening that the
        // file is checked and moved.
        DamagedDatabase.Write(Path.Combine(dir, GameBoot.DatabaseFile), fault);

        GameBoot.ConnectOnline();

        Assert.IsType<EmbeddedDatabaseHandler>(Tilvora.Platform.Platform.Http);
        // "null" is the answer for an absent node, so the new database serves requests and holds
        // no Config.
        Assert.Equal("null", Get("/Config.json"));
        Assert.Single(Directory.GetFiles(dir, GameBoot.DatabaseFile + ".unreadable-*"));
        Assert.Contains(world.Log.Errors, l => l.StartsWith("Database file is unreadable", StringComparison.Ordinal));
        var put = WebRequest.Put(EmbeddedDatabaseHandler.BaseUrl + "/Leaderboard/a.json", Encoding.UTF8.GetBytes("{\"CountryCode\":\"US\",\"FbId\":\"a\",\"Score\":10,\"UserName\":\"A\"}")).Wait();
        Assert.True(put.Succeeded, put.Error);
        // Ordering by Score is refused without an index rule, so this answer also shows that the
        // new file was given the leaderboard's rules.
        Assert.Contains("\"a\"", Get("/Leaderboard.json?orderBy=%22Score%22&limitToLast=5"));
        // Requests to other hosts still go to the network underneath (none in a test).
        Assert.False(WebRequest.Get("http://127.0.0.1:1/json").Wait().Succeeded);
    }

    [Fact]
    public void ADatabaseThatCannotBeOpenedAnswers503AndItsAddressStaysInTheProcess()
    {
        // A directory where the file should be: neither openable nor movable aside as a file.
        Directory.CreateDirectory(Path.Combine(dir, GameBoot.DatabaseFile));
        // Must return without throwing: the failure is logged, and the embedded handler stays in
        // place to answer.
        GameBoot.ConnectOnline();
        var request = WebRequest.Get(EmbeddedDatabaseHandler.BaseUrl + "/Config.json").Wait();
        // A 503 can come only from something that answered, so the request did not go out to the
        // network as an unknown host.
        Assert.Equal((false, 503), (request.Succeeded, request.StatusCode));
        Assert.Contains(world.Log.Errors, l => l.StartsWith("Database could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void ACloudProjectLeavesTheNetworkAloneAndTheTimeoutIsASetting()
    {
        var path = Path.Combine(dir, "settings.json");
        System.IO.File.WriteAllText(path, "{\"FIREBASE_URL\":\"https://example.invalid/\",\"HTTP_TIMEOUT_SECONDS\":\"2.5\"}");
        // Settings are read before connecting, as ConnectOnline decides by FIREBASE_URL and takes
        // the timeout from them. The timeout is a text in the file, "2.5", and arrives as 2.5
        // seconds.
        VantorConfigs.Load(path);
        var network = Tilvora.Platform.Platform.Http;
        GameBoot.ConnectOnline();
        // The same instance, so no embedded handler was wrapped around it; the missing database
        // file below shows that none was opened either.
        Assert.Same(network, Tilvora.Platform.Platform.Http);
        Assert.Equal(TimeSpan.FromSeconds(2.5), WebRequest.Timeout);
        // The slash at the end of the setting is dropped, so that paths starting with a slash can
        // be appended.
        Assert.Equal("https://example.invalid", FirebaseManager.Instance.FirebaseUrl);
        Assert.False(System.IO.File.Exists(Path.Combine(dir, GameBoot.DatabaseFile)));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("soon")]
    [InlineData("1e9")]
    public void AnUnusableTimeoutSettingMeansFifteenSeconds(string value)
    {
        var path = Path.Combine(dir, "settings.json");
        System.IO.File.WriteAllText(path, "{\"HTTP_TIMEOUT_SECONDS\":\"" + value + "\"}");
        VantorConfigs.Load(path);
        // Zero, a word and a number far too large for a timeout share one outcome: the default of
        // 15, with no exception from Load.
        Assert.Equal(15, VantorConfigs.HTTP_TIMEOUT_SECONDS);
    }
}
