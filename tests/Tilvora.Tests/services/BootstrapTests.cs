/*
 * Start-up of the bootstrap object is run against a local HTTP server that plays both the
 * configuration database and the country lookup. A test first sets the config and geo replies, the
 * settings file or the social stub, then calls Boot, which creates VantorExecute and steps the
 * engine until the requests are answered, and finally reads the resulting fields, the stored copy
 * and the log. Preparation has to come before Boot, because creating the instance is what sends
 * the requests. Tests that need the state before an answer skip Boot and hold the server's reply
 * behind a gate.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The bootstrap object's start-up against a loopback database and country service.</summary>
public sealed class BootstrapTests : LoopbackWorld
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so settings files do not collide.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-boot-" + Guid.NewGuid().ToString("N")[..8]);
    LoopbackServer.Reply config = LoopbackServer.Reply.Json("null");
    LoopbackServer.Reply geo = LoopbackServer.Reply.Json("{\"countryCode\":\"DE\"}");

    public BootstrapTests()
    {
        // The lambda reads config and geo when a request arrives, so a test can replace either
        // field after construction and still have it served.
        server.Answer = r => r.Path switch
        {
            "/Config.json" => config,
            "/json" => geo,
            _ => new LoopbackServer.Reply(404, "{}"),
        };
        UseGeo(server.BaseUrl);
    }

    public override void Dispose()
    {
        // The base is disposed before the folder is deleted, and an IOException from the deletion
        // is swallowed so that a leftover temp folder does not fail a test.
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void UseGeo(string url)
    {
        // Creating a folder that already exists does nothing, so a test may call this again to
        // replace the settings written by the constructor.
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"GEO_URL\":\"" + url + "\"}");
        VantorConfigs.Load(path);
    }

    /// <summary>Creates the bootstrap object with the database at the loopback server, and waits for both requests.</summary>
    VantorExecute Boot(int requests = 2)
    {
        // The address must be in place before Instance is touched, as that first access starts the
        // fetch.
        FirebaseManager.Instance.FirebaseUrl = server.BaseUrl;
        var exec = VantorExecute.Instance;
        // Both fetches end in step sequences; none left running means their answers are applied.
        TestWorld.StepUntil(() => server.Received.Count >= requests && Engine.RunningCoroutines == 0, "the start-up requests and their answers");
        return exec;
    }

    /// <summary>
    /// These six values appear in the assertions as "3 0 1 0 1 45", in the order written here.
    /// </summary>
    const string Numbers = "\"Admob_Ads\":3,\"Video_Ads\":0,\"Pause_Ads\":1,\"Over_Ads\":0,\"Replay_Ads\":1,\"Time_Ads\":45";
    const string Apps = "[{\"appPackage\":\"com.a\",\"appId\":\"1\",\"appIcon\":\"http://x/a.png\",\"appName\":\"A\"},"
        + "{\"appPackage\":\"com.b\",\"appId\":\"2\",\"appIcon\":\"http://x/b.png\",\"appName\":\"B\"}]";
    /// <summary>
    /// Same order as Numbers. Every value but the replay one differs from Numbers, so a result
    /// shows which source was applied.
    /// </summary>
    const string Defaults = "2 1 0 1 1 30";

    /// <summary>
    /// Columns are status, body, expected numbers and expected app packages. A document is taken
    /// whole or not at all: a missing or non-array MoreGame, a quoted number, or 30000000000, which
    /// exceeds an int, brings back all the defaults. With a valid MoreGame array, an absent number
    /// becomes 0 instead of its default. A null entry in the list is skipped.
    /// </summary>
    public static TheoryData<int, string, string, string> Documents => new()
    {
        { 500, "{\"error\":\"down\"}", Defaults, "" },
        { 200, "null", Defaults, "" },
        { 200, "", Defaults, "" },
        { 200, "not json", Defaults, "" },
        { 200, "{" + Numbers + ",\"MoreGame\":[]}", "3 0 1 0 1 45", "" },
        { 200, "{" + Numbers + ",\"MoreGame\":" + Apps + "}", "3 0 1 0 1 45", "com.a com.b" },
        { 200, "{" + Numbers + "}", Defaults, "" },
        { 200, "{\"Admob_Ads\":3,\"MoreGame\":[]}", "3 0 0 0 0 0", "" },
        { 200, "{\"Admob_Ads\":\"3\",\"MoreGame\":[]}", Defaults, "" },
        { 200, "{\"Admob_Ads\":30000000000,\"MoreGame\":[]}", Defaults, "" },
        { 200, "{\"Admob_Ads\":1,\"MoreGame\":{}}", Defaults, "" },
        { 200, "{\"Admob_Ads\":1,\"MoreGame\":[null,{\"appPackage\":\"com.c\",\"appName\":null}]}", "1 0 0 0 0 0", "com.c" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void TheConfigurationDocumentOrTheCompiledDefaultsApply(int status, string body, string numbers, string apps)
    {
        config = new LoopbackServer.Reply(status, body);
        var exec = Boot();

        Assert.Equal(numbers, $"{exec.Admob_Ads} {exec.Video_Ads} {exec.adsPause} {exec.adsOver} {exec.adsReplay} {exec.Time_Ads}");
        Assert.Equal(apps, string.Join(" ", exec.listApp.Select(a => a.appPackage)));
        Assert.All(exec.listApp, a => Assert.NotNull(a.appName));
        // The raw body is stored when it brought apps; in the other rows the store stays empty.
        Assert.Equal(apps.Length > 0 ? body : "", DataManager.GetOtherApp());
    }

    static string AppList(int n) => "[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
        $"{{\"appPackage\":\"com.p{i}\",\"appId\":\"{i}\",\"appIcon\":\"http://x/{i}.png\",\"appName\":\"P{i}\"}}")) + "]";

    /// <summary>
    /// The rows sit on both sides of the storing bounds. 64 apps are stored and 65 are not, yet
    /// those 65 are still used in this run. The padded row has just two apps but over 65,536
    /// characters, so size alone keeps it out. In the last two rows a field has the wrong type,
    /// which leaves no apps to use and nothing stored.
    /// </summary>
    public static TheoryData<string, int, bool> StoredCopies => new()
    {
        // document, apps used this run, stored in place of the previous copy
        { "{" + Numbers + ",\"MoreGame\":" + AppList(64) + "}", 64, true },
        { "{" + Numbers + ",\"MoreGame\":" + AppList(65) + "}", 65, false },
        { "{" + Numbers + ",\"MoreGame\":" + Apps + ",\"pad\":\"" + new string('x', 64 * 1024) + "\"}", 2, false },
        { "{" + Numbers + ",\"MoreGame\":" + AppList(4000) + "}", 4000, false },
        { "{" + Numbers + ",\"MoreGame\":[{\"appPackage\":\"com.a\",\"appName\":5}]}", 0, false },
        { "{" + Numbers + ",\"MoreGame\":[{\"appPackage\":[\"com.a\"]}]}", 0, false },
    };

    [Theory]
    [MemberData(nameof(StoredCopies))]
    public void TheConfigurationIsStoredOnlyWhenItsAppsAreRecordsWithinBoundsElseThePreviousCopyStays(string body, int apps, bool stored)
    {
        const string previous = "{\"MoreGame\":[{\"appPackage\":\"com.old\"}]}";
        // An older copy is stored first, so that a refused document can be seen to leave it
        // untouched.
        DataManager.SetOtherApp(previous);
        config = LoopbackServer.Reply.Json(body);
        var exec = Boot();

        Assert.Equal(apps, exec.listApp.Count);
        Assert.Equal(stored ? body : previous, DataManager.GetOtherApp());
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(DataManager.GetOtherApp()) <= VantorExecute.MaxStoredConfigBytes);
        // The warning is expected just where apps were used but not stored, as with 65 of them.
        // Malformed records leave the list empty and log no such warning.
        Assert.Equal(!stored && apps > 0, world.Log.Lines.Any(l => l.level == LogLevel.Warning && l.message.StartsWith("Remote configuration not stored", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADeploymentSetsTheDefaultsThatStandInForTheDocument()
    {
        string path = Path.Combine(dir, "settings.json");
        // This overwrites the constructor's file, so GEO_URL has to be repeated. VIDEO_ADS is
        // quoted on purpose: its 0 replaces the compiled 1, so settings accept a number as text
        // where the remote document does not.
        File.WriteAllText(path, "{\"GEO_URL\":\"" + server.BaseUrl + "\",\"ADMOB_ADS\":4,\"VIDEO_ADS\":\"0\",\"PAUSE_ADS\":1,"
            + "\"OVER_ADS\":0,\"REPLAY_ADS\":0,\"TIME_ADS\":45}");
        VantorConfigs.Load(path);
        config = new LoopbackServer.Reply(500, "{}");

        var exec = Boot();

        Assert.Equal("4 0 1 0 0 45", $"{exec.Admob_Ads} {exec.Video_Ads} {exec.adsPause} {exec.adsOver} {exec.adsReplay} {exec.Time_Ads}");
    }

    [Fact]
    public void UntilTheFetchEndsTheCreationValuesHold()
    {
        var gate = new ManualResetEventSlim();
        config = LoopbackServer.Reply.Json("null");
        var answer = server.Answer;
        // The wait happens on the server's side, so the test can go on stepping frames while the
        // answer is held. The five-second limit keeps a failed test from blocking the server for
        // good.
        server.Answer = r => { if (r.Path == "/Config.json") gate.Wait(TimeSpan.FromSeconds(5)); return answer(r); };
        FirebaseManager.Instance.FirebaseUrl = server.BaseUrl;
        var exec = VantorExecute.Instance;
        TestWorld.Frames(10, 1f / 60f);
        // The creation values differ from the compiled defaults in Video_Ads and adsOver, both 0
        // here and 1 afterwards. That is why the wait below watches adsOver.
        Assert.Equal((2, 0, 0, 0, 1, 30), (exec.Admob_Ads, exec.Video_Ads, exec.adsPause, exec.adsOver, exec.adsReplay, exec.Time_Ads));
        gate.Set();
        TestWorld.StepUntil(() => exec.adsOver == 1, "the compiled defaults after the fetch");
        Assert.Equal(1, exec.Video_Ads);
    }

    [Fact]
    public void TheConfigurationArrivesEvenWhenTheFirstSceneIsLeftBeforeTheAnswer()
    {
        var gate = new ManualResetEventSlim();
        config = LoopbackServer.Reply.Json("{" + Numbers + ",\"MoreGame\":" + Apps + "}");
        var answer = server.Answer;
        // Both requests are held here, so neither answer can arrive before the scene has changed.
        server.Answer = r => { gate.Wait(TimeSpan.FromSeconds(5)); return answer(r); };
        Engine.RegisterScene("First", () =>
        {
            FirebaseManager.Instance.FirebaseUrl = server.BaseUrl;
            _ = VantorExecute.Instance;
        });
        Engine.RegisterScene("Second", () => { });
        Engine.LoadSceneNow("First");
        // LoadScene takes effect while frames are stepped, unlike LoadSceneNow, hence the two
        // frames before the name is checked.
        Engine.LoadScene("Second");
        TestWorld.Frames(2, 1f / 60f);
        Assert.Equal("Second", Engine.ActiveSceneName);

        gate.Set();
        var exec = VantorExecute.Instance;
        // 45 comes from the document, while the default is 30, so falling back to defaults cannot
        // end this wait.
        TestWorld.StepUntil(() => exec.Time_Ads == 45, "the configuration after the scene change");
        Assert.Equal(2, exec.listApp.Count);
    }

    [Theory]
    [InlineData(200, "{\"status\":\"success\",\"countryCode\":\"DE\"}", "DE")]
    [InlineData(200, "{\"countryCode\":\"\"}", "US")]
    [InlineData(200, "{\"countryCode\":\"vn\"}", "VN")]
    [InlineData(200, "{\"countryCode\":null}", "")]
    [InlineData(200, "{\"country\":\"Germany\"}", "")]
    [InlineData(200, "{\"countryCode\":49}", "")]
    [InlineData(200, "{\"countryCode\":\"<b>DE</b>\"}", "")]
    [InlineData(200, "[\"DE\"]", "")]
    [InlineData(200, "{\"countryCode\":\"\\ud800\"}", "")]
    [InlineData(200, "null", "")]
    [InlineData(200, "garbage", "")]
    [InlineData(429, "{\"error\":\"slow down\"}", "")]
    public void TheCountryComesFromTheLookupOrStaysEmpty(int status, string body, string expected)
    {
        geo = new LoopbackServer.Reply(status, body);
        var exec = Boot();
        Assert.Equal(expected, exec.CountyCode);
        if (status >= 400) Assert.Contains(world.Log.Infos, l => l.Contains("429"));
    }

    [Fact]
    public void NoConnectionLeavesTheCountryEmptyAndAnEmptyAddressSendsNoLookup()
    {
        // The lookup goes to a port where no answer is expected, so the loopback server sees one
        // request and Boot waits for one.
        UseGeo("http://127.0.0.1:1");
        Assert.Equal("", Boot(1).CountyCode);
        Assert.Contains(world.Log.Infos, l => l.StartsWith("Cannot complete the request", StringComparison.Ordinal));

        TestWorld.Reset();
        Tilvora.Platform.Platform.Http = new SocketsHttpHandler();
        UseGeo("");
        // The server's list still holds the first run's request, so a count of 2 means one new
        // request: the configuration again, with no lookup.
        Boot(2);
        Assert.Equal(new[] { "/Config.json", "/Config.json" }, server.Received.Select(r => r.Path));
    }

    [Fact]
    public void TimersFollowScaledTimeAndStandStillWhileTheSocialScreensCoverTheGame()
    {
        var exec = Boot();
        // Boot steps an unknown number of frames, so both timers are zeroed before 10 x 0.1 s is
        // measured.
        exec.TimeAds = 0;
        exec.TimeReward = 0;
        TestWorld.Frames(10, 0.1f);
        Assert.Equal(1f, exec.TimeAds, 3);

        // The argument tells whether the game is shown: false stops the timers at 1, and true lets
        // them run on to 1.5 after five more frames.
        exec.OnHideGame(false);
        TestWorld.Frames(10, 0.1f);
        Assert.Equal((1f, 1f), (MathF.Round(exec.TimeAds, 3), MathF.Round(exec.TimeReward, 3)));

        exec.OnHideGame(true);
        TestWorld.Frames(5, 0.1f);
        Assert.Equal(1.5f, exec.TimeAds, 3);
        Assert.Equal(1.5f, exec.TimeReward, 3);
    }

    /// <summary>
    /// A social network stub that counts calls and completes Init before returning. The
    /// one-argument Init throws, so start-up fails the test if it does not pass a hide callback.
    /// </summary>
    sealed class SlowSocial(bool initialisedAlready, bool initSucceeds) : ISocialNetwork
    {
        public bool IsInitialized { get; private set; } = initialisedAlready;
        public int Inits, Activations;
        public Action<bool>? Hide;
        public void Init(Action onInitComplete) => throw new InvalidOperationException("the hide callback must be passed");
        public void Init(Action onInitComplete, Action<bool> onGameShown)
        {
            Inits++;
            Hide = onGameShown;
            // The outcome is set before the callback runs, because the callback may read
            // IsInitialized to choose between activating and logging the failure.
            IsInitialized = initSucceeds;
            onInitComplete();
        }
        public void ActivateApp() => Activations++;
        public bool IsLoggedIn => false;
        public string? AccessTokenUserId => null;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback) => throw new NotSupportedException();
        public void API(string query, HttpMethod method, Action<GraphResult> callback) => throw new NotSupportedException();
        public void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(true, true, 0, 1, false)]
    [InlineData(false, true, 1, 1, false)]
    [InlineData(false, false, 1, 0, true)]
    public void TheSocialNetworkIsStartedOrActivated(bool already, bool succeeds, int inits, int activations, bool logged)
    {
        var social = new SlowSocial(already, succeeds);
        Tilvora.Platform.Platform.Social = social;
        Boot();
        Assert.Equal((inits, activations), (social.Inits, social.Activations));
        Assert.Equal(logged, world.Log.Infos.Contains("Failed to Initialize the Facebook SDK"));
        social.Hide?.Invoke(false);
        // Hide is null when the network was already initialised, so time keeps running at 1.
        // Otherwise hiding the game sets the scale to 0.
        Assert.Equal(inits == 1 ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void TheBootstrapOutlivesSceneLoadsAndSaysHowLongTheRunLasted()
    {
        Engine.RegisterScene("Empty", () => { });
        var exec = Boot();
        Assert.Equal(60, Engine.TargetFrameRate);
        Assert.False(exec.loading!.activeSelf);
        Engine.LoadScene("Empty");
        TestWorld.Frames(20, 0.1f);
        Assert.Same(exec, VantorExecute.Instance);
        Engine.NotifyApplicationQuit();
        // The message must be the last one logged, and its seconds may be whole or have a fraction
        // after a point.
        Assert.Matches(@"^Application ending after \d+(\.\d+)? seconds$", world.Log.Infos.Last());
    }
}
