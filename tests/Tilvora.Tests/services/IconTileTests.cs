/*
 * Runs the cross-promotion tile against a fake web server, a network that can be switched off and
 * a temporary data folder, so nothing leaves the machine. The constructor plugs these into the
 * static platform slots that the tile and its icon cache work through. A test then sets the
 * server's answer, builds a tile, starts its load and steps engine frames until the load ends.
 * What counts afterwards is the picture shown, the cache file, the requests recorded and the exact
 * log lines. Because the slots are static, a test must put its own handler in place before it
 * starts a load.
 */
using System.Buffers.Binary;
using System.Net;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Cross-promotion tiles: the icon's download, its cache, the network check and the store page.</summary>
public sealed class IconTileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own and no
    /// icon cached by one can satisfy another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-icons-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Field initializers run in the order written and before the constructor body, so the world is
    /// reset first and the fakes are installed on top of it.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();
    readonly FakeServer server = new();
    readonly SwitchableNetwork network = new();
    readonly HeadlessPictures pictures = new();
    readonly RecordingUrls urls = RecordingUrls.Install();

    public IconTileTests()
    {
        Directory.CreateDirectory(dir);
        Tilvora.Platform.Platform.PersistentDataPath = dir;
        Tilvora.Platform.Platform.Network = network;
        Tilvora.Platform.Platform.Pictures = pictures;
        Tilvora.Platform.Platform.Http = server;
    }

    /// <summary>
    /// The platform slots outlive this instance, so the network and picture decoder are put back
    /// for tests that follow. A folder that cannot be deleted is left behind rather than failing a
    /// test that has passed.
    /// </summary>
    public void Dispose()
    {
        Tilvora.Platform.Platform.Network = new AssumedReachable();
        Tilvora.Platform.Platform.Pictures = new HeadlessPictures();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed class SwitchableNetwork : INetworkReachability
    {
        public bool IsReachable { get; set; } = true;
    }

    /// <summary>Answers each address with what a test set for it; anything else is a failure of the test.</summary>
    sealed class FakeServer : HttpMessageHandler
    {
        /// <summary>
        /// Keyed by the text that Uri.ToString gives, which may unescape parts of an address, so a
        /// key must be written in that form to be found.
        /// </summary>
        public readonly Dictionary<string, (HttpStatusCode status, byte[] body)> Answers = new();
        public readonly List<string> Requests = new();

        /// <summary>
        /// The address is recorded before the lookup, so even a request without an answer shows up
        /// in Requests. The lock is there because an HTTP handler may be called from a thread other
        /// than the test's.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            string url = request.RequestUri!.ToString();
            lock (Requests) Requests.Add(url);
            if (!Answers.TryGetValue(url, out var a)) throw new InvalidOperationException("unexpected request " + url);
            return Task.FromResult(new HttpResponseMessage(a.status) { Content = new ByteArrayContent(a.body) });
        }
    }

    /// <summary>The start of a PNG of the given size: what the headless decoder reads.</summary>
    static byte[] Png(int side)
    {
        // The 33 bytes are the 8-byte signature, a 4-byte length, the 4-byte type, 13 bytes of
        // header data and a 4-byte checksum that stays zero. Width sits at offset 16 and height at
        // 20, both big-endian: Png(64) writes 00 00 00 40 in each.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)side);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)side);
        return b;
    }

    /// <summary>
    /// The sprite gets a known name first, so a test can tell a tile left alone from one that was
    /// changed. Nothing loads yet: the caller starts that with LoadImageAds.
    /// </summary>
    static AdsOther NewTile(string icon, string package = "com.example.app")
    {
        var go = new GameObject("Tile");
        var image = go.AddComponent<SpriteRenderer>();
        image.sprite = "tile_blank";
        var tile = go.AddComponent<AdsOther>();
        tile.SetApp(new VantorApp { appPackage = package, appIcon = icon, appName = "App" });
        return tile;
    }

    static Picture? Shown(AdsOther tile) => tile.GetComponent<SpriteRenderer>()!.picture;

    /// <summary>Steps frames until the tile's load ends; a load that never ends fails the test.</summary>
    static void Settle(AdsOther tile)
    {
        // The limit is five seconds of real time, not a number of frames, since the answer arrives
        // through tasks that frames do not drive. At least one frame is stepped even when no load
        // is running.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        do
        {
            Engine.Step(1f / 60f);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the tile's load never ended");
        } while (tile.IsLoading);
    }

    /// <summary>
    /// Picks the tile's own messages out of the log so that tests can compare whole lists in order.
    /// Both spellings of "local path" are needed because the start and success messages differ in
    /// it.
    /// </summary>
    List<string> TileLines() => world.Log.Infos.Where(l => l.Contains("local path") || l.Contains("loacal path") || l.Contains("Download") || l.Contains("Internet")).ToList();

    const string Icon = "https://cdn.example/icons/a.png?v=2";

    [Fact]
    public void TheFirstShowDownloadsAndCachesTheSecondReadsTheFileWithNoRequest()
    {
        server.Answers[Icon] = (HttpStatusCode.OK, Png(64));
        var tile = NewTile(Icon);
        tile.LoadImageAds();
        Settle(tile);
        Assert.Equal(64, Shown(tile)!.Width);
        Assert.Equal(Png(64), File.ReadAllBytes(IconCache.PathFor(Icon)));
        Assert.Equal(["Download image on progress", "Download Succes"], TileLines());

        // A second tile object holds no picture yet, so its 64 pixels can only come from the file.
        // The request count stays at one, while the log goes on growing across both tiles.
        var again = NewTile(Icon);
        again.LoadImageAds();
        Settle(again);
        Assert.Equal(64, Shown(again)!.Width);
        Assert.Single(server.Requests);
        Assert.Equal(["Download image on progress", "Download Succes", "load progress from local path", "load succes from loacal path"], TileLines());
    }

    [Fact]
    public void ACachedIconShowsWithTheNetworkOff()
    {
        // The file is put in place through the cache itself, so this load never needs the network
        // and the reachability switch must not stop it.
        IconCache.Store(Icon, Png(48));
        network.IsReachable = false;
        var tile = NewTile(Icon);
        tile.LoadImageAds();
        Settle(tile);
        Assert.Equal(48, Shown(tile)!.Width);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void NoCacheAndNoNetworkLeavesTheTileAsItWas()
    {
        network.IsReachable = false;
        var tile = NewTile(Icon);
        tile.LoadImageAds();
        // Even a load that will be refused counts as running right after the call. It ends while
        // frames are stepped, so a caller cannot read the outcome straight away.
        Assert.True(tile.IsLoading);
        Settle(tile);
        Assert.Null(Shown(tile));
        Assert.Equal("tile_blank", tile.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(["No Connection Internet"], TileLines());
        Assert.Empty(server.Requests);
        // Passes both when the cache folder was never created and when it exists but is empty.
        Assert.False(Directory.Exists(IconCache.Folder) && Directory.EnumerateFiles(IconCache.Folder).Any());
    }

    /// <summary>Only a success whose bytes are a picture of at most 1 MB is kept; anything else is tried again next time.</summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "page")]
    [InlineData(HttpStatusCode.InternalServerError, "png")]
    [InlineData(HttpStatusCode.OK, "page")]
    [InlineData(HttpStatusCode.OK, "empty")]
    [InlineData(HttpStatusCode.OK, "huge")]
    public void AnAnswerThatIsNotAnIconIsNeverCached(HttpStatusCode status, string body)
    {
        // Each body isolates one reason for refusal. "png" is a good picture, so only the 500
        // status rejects it; "page" and "empty" with status 200 fail on content; the last starts
        // as a good picture but is 33 bytes longer than MaxBytes.
        byte[] bytes = body switch
        {
            "page" => "<html><body>Not here</body></html>"u8.ToArray(),
            "png" => Png(32),
            "empty" => [],
            _ => [.. Png(32), .. new byte[IconCache.MaxBytes]],
        };
        server.Answers[Icon] = (status, bytes);
        var tile = NewTile(Icon);
        tile.LoadImageAds();
        Settle(tile);
        Assert.Null(Shown(tile));
        Assert.False(File.Exists(IconCache.PathFor(Icon)));
        Assert.Equal(["Download image on progress", "Download failed"], TileLines());

        // The same tile asks again and now succeeds, so a failure is not remembered: two requests
        // in total, one for each load.
        server.Answers[Icon] = (HttpStatusCode.OK, Png(32));
        tile.LoadImageAds();
        Settle(tile);
        Assert.Equal(32, Shown(tile)!.Width);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void ADamagedCacheFileIsDroppedAndDownloadedAgainNextTime()
    {
        Directory.CreateDirectory(IconCache.Folder);
        File.WriteAllText(IconCache.PathFor(Icon), "torn");
        server.Answers[Icon] = (HttpStatusCode.OK, Png(40));
        var tile = NewTile(Icon);
        tile.LoadImageAds();
        Settle(tile);
        // The server could already have answered, so an empty tile here shows that the load which
        // finds the damaged file only removes it. The download waits for the next load.
        Assert.Null(Shown(tile));
        Assert.False(File.Exists(IconCache.PathFor(Icon)));
        tile.LoadImageAds();
        Settle(tile);
        Assert.Equal(40, Shown(tile)!.Width);
    }

    /// <summary>Names come from a hash of the whole address: no two addresses share one, none leaves the folder.</summary>
    [Theory]
    [InlineData("https://a.example/x/icon.png", "https://a.example/y/icon.png")]
    [InlineData("https://a.example/icons/a.png?v=2", "https://a.example/icons/a.png?v=3")]
    [InlineData("https://a.example/..", "https://b.example/..")]
    [InlineData("https://a.example/a%2F..%2F..%2Fprefs.json", "https://a.example/..%5C..%5Cprefs.json")]
    [InlineData("../../prefs.json", "C:\\Windows\\icon.png")]
    public void CacheNamesAreHashesInsideTheCacheFolder(string first, string second)
    {
        foreach (var url in new[] { first, second })
        {
            string name = IconCache.FileNameFor(url);
            Assert.Matches("^[0-9a-f]{32}\\.(png|jpg)$", name);
            // GetFullPath resolves any ".." before the folders are compared, so a name that
            // climbed out of the cache would show up here.
            Assert.Equal(Path.GetFullPath(IconCache.Folder), Path.GetDirectoryName(Path.GetFullPath(IconCache.PathFor(url))));
        }
        Assert.NotEqual(IconCache.FileNameFor(first), IconCache.FileNameFor(second));
        // The name must also be repeatable, or a stored icon would never be found again.
        Assert.Equal(IconCache.FileNameFor(first), IconCache.FileNameFor(first));
    }

    [Fact]
    public void TwoAppsWhoseIconsEndAlikeEachShowTheirOwn()
    {
        // Both addresses end in icon.png, so a cache keyed by the last segment would show the
        // 10-pixel icon on both tiles.
        const string X = "https://cdn.example/x/icon.png", Y = "https://cdn.example/y/icon.png";
        server.Answers[X] = (HttpStatusCode.OK, Png(10));
        server.Answers[Y] = (HttpStatusCode.OK, Png(20));
        var first = NewTile(X);
        first.LoadImageAds();
        Settle(first);
        var second = NewTile(Y);
        second.LoadImageAds();
        Settle(second);
        Assert.Equal((10, 20), (Shown(first)!.Width, Shown(second)!.Width));
    }

    [Fact]
    public void ATileWithoutAnAppOrIconLoadsNothing()
    {
        var go = new GameObject("Tile");
        go.AddComponent<SpriteRenderer>();
        var bare = go.AddComponent<AdsOther>();
        bare.LoadImageAds();
        // Two different gaps: the bare tile was never given an app, while this one has an app
        // whose icon address is empty. Neither may enter the loading state or log a line.
        var empty = NewTile("");
        empty.LoadImageAds();
        Assert.False(bare.IsLoading || empty.IsLoading);
        Engine.Step(1f / 60f);
        Assert.Empty(TileLines());
        bare.OnClickAds();
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public void ATapOpensTheAppsStorePage()
    {
        NewTile(Icon, "com.example.other").OnClickAds();
        Assert.Equal([VantorConfigs.StorePage("com.example.other")], urls.Opened);
        // The literal address is checked as well, since comparing with StorePage alone would still
        // pass if that method changed.
        Assert.Equal("https://play.google.com/store/apps/details?id=com.example.other", urls.Opened[0]);
    }

    [Fact]
    public void ATileDestroyedDuringItsDownloadWritesNothing()
    {
        // The gate holds the answer back until the tile is gone. One frame lets the load begin,
        // the next carries out the destruction, and only then is the answer released; ten more
        // frames give a late result time to do harm.
        var release = new TaskCompletionSource();
        var slow = new SlowServer(release.Task, Png(16));
        Tilvora.Platform.Platform.Http = slow;
        var tile = NewTile(Icon);
        tile.LoadImageAds();
        Engine.Step(1f / 60f);
        GameObject.Destroy(tile.gameObject);
        Engine.Step(1f / 60f);
        release.SetResult();
        for (int i = 0; i < 10; i++) Engine.Step(1f / 60f);
        Assert.False(File.Exists(IconCache.PathFor(Icon)));
        Assert.DoesNotContain("Download Succes", TileLines());
    }

    sealed class SlowServer(Task gate, byte[] body) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Waiting with the token lets a cancelled request end without the gate ever opening.
            await gate.WaitAsync(cancel);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
        }
    }

    /// <summary>
    /// Whatever sits at an icon's cache name that is no plain picture file of at most 1 MB is not
    /// read (a FIFO would hang the reader, a link to /dev/zero fill the memory, a huge file be read
    /// whole): it is refused at once, said in the log and removed so the icon is fetched again;
    /// a link goes, never what it names.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileSafetyTests.Refused), MemberType = typeof(FileSafetyTests))]
    public async Task ACacheEntryThatIsNoPlainFileIsRefusedAndRemoved(string kind, string why)
    {
        if (OperatingSystem.IsWindows()) return;
        const string url = "https://cdn.example/icon.png";
        string beside = Directory.CreateTempSubdirectory("tilvora-icons-beside-").FullName;
        try
        {
            Directory.CreateDirectory(IconCache.Folder);
            HostileFiles.Plant(kind, IconCache.PathFor(url), beside);

            // The read runs on a pool thread under a ten-second limit, so one that blocks on a
            // FIFO fails this case instead of hanging the whole run.
            var bytes = await Task.Run(() => IconCache.Read(url)).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

            Assert.Null(bytes);
            Assert.Contains(world.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains(why, StringComparison.Ordinal));
            // File.Exists is false for a directory, so both checks are needed to show that the
            // name is free again.
            Assert.False(File.Exists(IconCache.PathFor(url)) || Directory.Exists(IconCache.PathFor(url)), kind + " is still in the cache");
            if (kind == "link-out") Assert.Equal("outside", File.ReadAllText(Path.Combine(beside, "outside.txt")));
            // The next download is kept in its place.
            IconCache.Store(url, Png(64));
            Assert.Equal(Png(64), IconCache.Read(url));
        }
        finally { Directory.Delete(beside, true); }
    }
}
