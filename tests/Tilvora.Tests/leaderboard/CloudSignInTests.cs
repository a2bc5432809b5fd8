/*
 * Drives the leaderboard's login, lookup and upload code over real HTTP against loopback servers.
 * Start writes a settings file, brings up the game scene and points the static platform services,
 * configuration and account at a directory made for the test. Requests finish while frames are
 * stepped, so tests start an action, wait with Until, and then examine what the servers received,
 * which entries the database holds and what was stored or logged. Because that state is static,
 * Dispose has to put it back before the next test. Setting CloudAccount back to its start and
 * building a new LocalProfileNetwork on the same directory plays the part of a new launch.
 */
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Signed-in leaderboard writes against a loopback stand-in of the cloud project's sign-in, token
/// and database services: the account's id as the entry key, renewal before expiry and after a 401,
/// the token on every database request and nowhere else, and failures that never block play.
/// </summary>
public sealed class CloudSignInTests : IDisposable
{
    const string Table = CloudStandIn.Table;

    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-cloud-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Read when the test object is built, before Start redirects the path, so that Dispose can
    /// restore it.
    /// </summary>
    readonly string savedPath = Tilvora.Platform.Platform.PersistentDataPath;
    readonly CloudStandIn cloud = new();
    /// <summary>
    /// A host that is not the configured database. It shows that tokens stay away from foreign
    /// addresses, and it also plays the social network's API in the device login tests.
    /// </summary>
    readonly LoopbackServer elsewhere = new();
    GameSceneDriver? driver;
    FilePreferenceStore? prefs;

    public void Dispose()
    {
        // The store is closed while its directory still exists; the directory itself goes last,
        // after everything that may hold or write a file in it.
        prefs?.Dispose();
        (Tilvora.Platform.Platform.Http as IDisposable)?.Dispose();
        // The socket handler was disposed just above, so it must not stay reachable through the
        // static property.
        Tilvora.Platform.Platform.Http = new OfflineHttpHandler();
        Tilvora.Platform.Platform.PersistentDataPath = savedPath;
        // Its file sink would go on writing into the directory deleted below.
        Tilvora.Platform.Platform.Analytics = new NoAnalytics();
        VantorConfigs.RestoreDefaults();
        CloudAccount.Reset();
        cloud.Dispose();
        elsewhere.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The game scene on a deployment that points at the stand-in, with the stores of a real data directory.</summary>
    GameSceneDriver Start(string apiKey = CloudStandIn.ApiKey, string? authUrl = null, int timeoutSeconds = 5, Action? before = null)
    {
        Directory.CreateDirectory(dir);
        // Every value is written as a string, the time-out included, and formatted with the
        // invariant culture so the machine's locale cannot change it.
        File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["FIREBASE_URL"] = cloud.Database.BaseUrl,
            ["FIREBASE_API_KEY"] = apiKey,
            ["FIREBASE_AUTH_URL"] = authUrl ?? cloud.Auth.BaseUrl,
            ["FIREBASE_TOKEN_URL"] = cloud.Token.BaseUrl,
            ["LEADER_TABLE"] = Table,
            ["HTTP_TIMEOUT_SECONDS"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }));
        // The hook runs before the profile network and account are made, so files it plants, such
        // as profiles or refresh tokens, are found as if left by an earlier launch.
        before?.Invoke();
        Tilvora.Platform.Platform.PersistentDataPath = dir;
        var d = driver = GameSceneDriver.Start();
        // The world starts on the defaults: the deployment comes in as a host loads it, and the
        // clients made with the scene are pointed at it.
        VantorConfigs.Load(Path.Combine(dir, "settings.json"));
        // Any account set up under the default settings is dropped here, after the deployment's
        // settings are loaded, so that the next use works from those.
        CloudAccount.Reset();
        // The manager holds its own copy of the address, so loading the configuration alone would
        // not redirect it.
        FirebaseManager.Instance.FirebaseUrl = VantorConfigs.DatabaseUrl;
        GameFirebaseConfig.Instance.Table = VantorConfigs.LEADER_TABLE;
        // The services are replaced after the scene has started, since the world comes up with its
        // own defaults and would otherwise keep them.
        Tilvora.Platform.Platform.Prefs = prefs = new FilePreferenceStore(Path.Combine(dir, "prefs.json"));
        Tilvora.Platform.Platform.Analytics = new JsonlAnalytics(Path.Combine(dir, "analytics.jsonl"));
        Tilvora.Platform.Platform.Http = new SocketsHttpHandler();
        // Reads the profiles file from the directory, so this must come after the hook that may
        // have planted one.
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
        WebRequest.Timeout = TimeSpan.FromSeconds(timeoutSeconds);
        return d;
    }

    /// <summary>
    /// The cast holds only while Start's network is in place. Tests that install a
    /// DeviceLoginNetwork must not use this.
    /// </summary>
    static LocalProfileNetwork Profiles => (LocalProfileNetwork)Tilvora.Platform.Platform.Social;
    LeaderManager Panel => driver!.Hud.panelLeader!.GetComponent<LeaderManager>()!;

    /// <summary>
    /// The three extra frames let work that follows the awaited condition, such as callbacks and
    /// panel updates, finish before the test looks at the result.
    /// </summary>
    static void Until(Func<bool> done, string what)
    {
        TestWorld.StepUntil(done, what);
        TestWorld.Frames(3, 1f / 60f);
    }

    /// <summary>
    /// Returns a copy in order of arrival, so the last element is the latest request. Without a
    /// path, requests to any path count.
    /// </summary>
    static List<LoopbackServer.Request> Of(LoopbackServer server, string method, string? path = null) =>
        server.Received.Where(r => r.Method == method && (path == null || r.Path == path)).ToList();

    /// <summary>Logs in by name and lets the panel look the entry up and upload it, as a player's first login does.</summary>
    void LogInThroughThePanel(string name, int best)
    {
        // The best score has to be set before the login, because the upload that follows takes its
        // score from it.
        DataManager.SetBest(best);
        Assert.True(Profiles.LogIn(name).LoggedIn);
        driver!.Hud.ShowHighScore();
        driver.Step();
        // Calls the panel's login callback directly with a success, as the profile was already
        // logged in above without the panel's own button.
        Panel.AuthCallback(LoginResult.Success());
        // The wait ends in one of two ways: loading is over and a PUT has arrived, or the offline
        // text is shown. The second lets the outage tests use this helper, where no PUT ever
        // comes.
        Until(() => !Panel.panelLoading!.activeSelf && Of(cloud.Database, "PUT").Count > 0 || Panel.textOffline!.gameObject.activeSelf, "the login's upload");
    }

    /// <summary>Uploads the own entry with this score and waits for the outcome.</summary>
    static int Upload(int score)
    {
        // There must be an own entry from a login or from SetMeLeader; without it the test stops
        // here instead of waiting for an outcome that cannot come.
        var me = DataManager.GetMeLeader() ?? throw new InvalidOperationException("no own entry stored");
        me.Score = score;
        // Null means no outcome yet, which keeps it apart from 0, the status of an upload that did
        // not go through. A successful one gives 1.
        int? status = null;
        GameFirebaseConfig.Instance.SaveScore(me, s => status = s);
        Until(() => status != null, "the upload's outcome");
        return status!.Value;
    }

    [Fact]
    public void ALocalProfileGetsAnAnonymousAccountWhoseIdKeysItsEntryAndANewLaunchRenewsIt()
    {
        Start();
        LogInThroughThePanel("Ann", best: 700);

        var signUp = Assert.Single(Of(cloud.Auth, "POST", CloudSignIn.SignUpPath));
        Assert.Equal(CloudStandIn.ApiKey, signUp.Query["key"]);
        Assert.Equal("""{"returnSecureToken":true}""", signUp.Body);
        // After the upload the profile no longer goes by a local id: its id has become that of the
        // anonymous account.
        string key = Profiles.AccessTokenUserId!;
        Assert.StartsWith("uid", key);
        var put = Assert.Single(Of(cloud.Database, "PUT"));
        Assert.Equal("/" + Table + "/" + key + ".json", put.Path);
        Assert.Contains(put.Query["auth"], cloud.IssuedIdTokens);
        Assert.Equal(CloudStandIn.Entry(key, 700), cloud.Entries[key]);
        // One entry in total shows that nothing was written under the profile's earlier local id.
        Assert.Single(cloud.Entries);
        // Everything that named the profile's entry follows it to the account's key.
        Assert.Equal((key, key), (DataManager.GetFbId(), DataManager.GetMeLeader()!.FbId));
        // A network built anew from the directory proves that the changed id was saved, not just
        // held in memory.
        Assert.Equal(key, new LocalProfileNetwork(dir).AccessTokenUserId);
        Assert.False(Panel.textOffline!.gameObject.activeSelf);

        string tokens = Path.Combine(dir, CloudTokenStore.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens));
        Assert.Contains(cloud.IssuedRefreshTokens, t => File.ReadAllText(tokens).Contains(t, StringComparison.Ordinal));

        // The next launch renews the kept account instead of making another, and writes the same key.
        CloudAccount.Reset();
        // With the account reset, the ID token in memory is gone and only the refresh token on
        // disk remains. The upload below therefore has to renew first, giving one token request
        // and no second sign-up.
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
        Assert.Equal(1, Upload(900));
        Assert.Single(Of(cloud.Auth, "POST"));
        Assert.Single(Of(cloud.Token, "POST"));
        Assert.Equal(CloudStandIn.Entry(key, 900), cloud.Entries[key]);
        // The newest PUT must carry a different ID token from the first launch's, so the renewed
        // one was really used.
        Assert.NotEqual(put.Query["auth"], Of(cloud.Database, "PUT")[^1].Query["auth"]);
    }

    /// <summary>
    /// Each case uploads 500 with a best score of 1000. An old entry of 900 is within that best and
    /// higher than 500, so 900 moves along. One of 5000 exceeds the best and is ignored, leaving
    /// 500, and without an old entry 500 is also what is written.
    /// </summary>
    public static TheoryData<string, string?, int?, int> Moves => new()
    {
        // old key, a kept refresh token, the score under the old key, the score the moved entry has
        { "local-0123456789abcdef0123", null, 900, 900 },     // made before sign-in existed
        { "local-0123456789abcdef0123", null, null, 500 },    // never uploaded
        { "local-0123456789abcdef0123", null, 5000, 500 },    // planted above any score played here
        { "uidlostaccount0000000000001", "refresh-gone", 900, 900 },  // the account's refresh answers TOKEN_EXPIRED
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AProfileWithoutAUsableAccountGetsOneAndItsEntryMovesToTheNewKeyWithItsScore(string oldKey, string? refresh, int? oldScore, int moved)
    {
        Start(before: () =>
        {
            // The profile is planted under its old key, so the first upload finds a logged-in
            // player whose id belongs to no usable account.
            File.WriteAllText(Path.Combine(dir, LocalProfileNetwork.FileName),
                JsonSerializer.Serialize(new { current = oldKey, profiles = new[] { new { id = oldKey, name = "Ann" } } }));
            if (refresh != null) File.WriteAllText(Path.Combine(dir, CloudTokenStore.FileName), JsonSerializer.Serialize(new Dictionary<string, string> { [oldKey] = refresh }));
        });
        // Makes the token service refuse the kept refresh token, which sends the profile down the
        // same path as one that never had an account.
        cloud.RefreshExpired = refresh != null;
        if (oldScore is int s) cloud.Entries[oldKey] = CloudStandIn.Entry(oldKey, s);
        // This is the ceiling for what an old entry may bring along. The 400 stored in the own
        // entry below plays no part, since Upload overwrites it with 500.
        DataManager.SetBest(1000);
        DataManager.SetFbId(oldKey);
        DataManager.SetMeLeader(new LeaderConfig(oldKey, "Ann", "US") { Score = 400 });

        // One upload call covers the sign-up, the change of key and the write, and the caller sees
        // nothing but its success.
        Assert.Equal(1, Upload(500));

        string key = Profiles.AccessTokenUserId!;
        Assert.NotEqual(oldKey, key);
        Assert.Single(Of(cloud.Auth, "POST", CloudSignIn.SignUpPath));
        // A refresh is tried only where a token was kept, and it fails once before the new
        // sign-up. The other cases go straight to sign-up.
        Assert.Equal(refresh != null ? 1 : 0, Of(cloud.Token, "POST").Count);
        Assert.Equal(CloudStandIn.Entry(key, moved), cloud.Entries[key]);
        Assert.Contains(driver!.World.Log.Lines, l => l.message == "Profile signed in with a new cloud account; its leaderboard entry moves to the new key");
        // The old key is nobody's now: its entry stays as it was.
        Assert.Equal(oldScore is int o ? CloudStandIn.Entry(oldKey, o) : null, cloud.Entries.GetValueOrDefault(oldKey));
        Assert.Equal((key, key), (DataManager.GetFbId(), DataManager.GetMeLeader()!.FbId));
        Assert.Equal(key, new LocalProfileNetwork(dir).AccessTokenUserId);
        var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, CloudTokenStore.FileName)))!;
        // The new account's token must be the only one left: a dead token kept under the old key
        // would otherwise linger in the file.
        Assert.Equal([key], kept.Keys);
    }

    [Fact]
    public void ATokenIsRenewedBeforeItRunsOutAndAgainWhenTheDatabaseAnswers401()
    {
        Start();
        // Set before the login, so the first token lives two seconds. A quarter of that is half a
        // second, which puts its renewal at 1.5 seconds.
        cloud.ExpiresIn = "2";
        LogInThroughThePanel("Ann", best: 700);
        string first = Of(cloud.Database, "PUT").Single().Query["auth"];
        Assert.Empty(Of(cloud.Token, "POST"));

        // Renewed a quarter of its life before it runs out: the read after that waits for a fresh token.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Expiry follows the real clock and not game frames, hence a stopwatch. Waiting 1.6
        // seconds passes the renewal time while the token itself has not yet run out.
        TestWorld.StepUntil(() => clock.Elapsed > TimeSpan.FromSeconds(1.6), "the token's renewal time");
        // The renewed token gets an hour, so any later renewal in this test must be due to the 401
        // and not to age.
        cloud.ExpiresIn = "3600";
        int? found = null;
        GameFirebaseConfig.Instance.GetLeaderMe(DataManager.GetFbId(), (e, _) => found = e);
        Until(() => found != null, "the lookup");
        Assert.Equal(1, found);
        var renewal = Assert.Single(Of(cloud.Token, "POST"));
        Assert.Contains("grant_type=refresh_token", renewal.Body);
        string second = Of(cloud.Database, "GET")[^1].Query["auth"];
        Assert.NotEqual(first, second);

        // The database refuses a token it holds expired (a clock ahead of ours): renewed once and sent again.
        cloud.ExpireIdTokens();
        // Remembers how much the database has received so far, so that only the requests of the
        // next upload are examined.
        int sent = cloud.Database.Received.Count;
        Assert.Equal(1, Upload(800));
        // The read of the held score before the write is the one refused; both then carry a fresh token.
        var later = cloud.Database.Received.Skip(sent).ToList();
        // Two in total: the one for age above, and one for the 401. The write that follows uses
        // the fresh token and asks for no third.
        Assert.Equal(2, Of(cloud.Token, "POST").Count);
        // The first GET gets the 401, the second repeats it with the new token, and the PUT
        // follows. An upload thus survives one refusal without its caller noticing.
        Assert.Equal(["GET", "GET", "PUT"], later.Select(r => r.Method));
        Assert.Equal(second, later[0].Query["auth"]);
        Assert.All(later.Skip(1), r => Assert.NotEqual(second, r.Query["auth"]));
        Assert.Equal(800, CloudStandIn.ScoreOf(cloud.Entries[DataManager.GetFbId()]));
    }

    [Fact]
    public void EveryDatabaseRequestCarriesTheTokenWhichReachesNoOtherHostAndNoFileLogOrErrorText()
    {
        var d = Start();
        LogInThroughThePanel("Ann", best: 700);
        int before = cloud.Database.Received.Count;
        var game = GameFirebaseConfig.Instance;
        var me = DataManager.GetMeLeader()!;
        // Six calls are made but only five report back, as the last SaveScore has no callback. The
        // request count covers that one: four reads, plus two uploads of a read and a write each,
        // make eight.
        int answers = 0;
        game.ResetList();
        game.GetTopRanking((_, _) => answers++);
        game.GetRankByScore((_, _) => answers++);
        game.GetLeaderMe(me.FbId, (_, _) => answers++);
        game.GetConfigGame((_, _) => answers++);
        game.SaveScore(me, _ => answers++);
        game.SaveScore(me);
        // Each upload reads the held score first: eight requests.
        Until(() => answers == 5 && cloud.Database.Received.Count == before + 8, "eight database requests");
        var signed = cloud.Database.Received.Skip(before).ToList();
        Assert.All(signed, r => Assert.Contains(r.Query.GetValueOrDefault("auth") ?? "", cloud.IssuedIdTokens));

        // A database address that is not the configured one gets no token.
        FirebaseManager.Instance.FirebaseUrl = elsewhere.BaseUrl;
        int? other = null;
        game.GetLeaderMe(me.FbId, (e, _) => other = e);
        Until(() => other != null, "the request to another host");
        Assert.DoesNotContain("auth", Assert.Single(elsewhere.Received).Query.Keys);
        // Pointed back at the configured database, so the failing request below does carry a token
        // that its error text has to hide.
        FirebaseManager.Instance.FirebaseUrl = cloud.Database.BaseUrl;

        // A failure's error text and log line name the address with the token hidden.
        cloud.Database.Answer = _ => LoopbackServer.Reply.Error(500, "internal");
        string? error = null;
        game.GetConfigGame((_, text) => error = text);
        Until(() => error != null, "the failed read");
        Assert.Contains("auth=" + TokenMask.Hidden, error);
        Assert.Contains(d.World.Log.Lines, l => l.message.Contains("auth=" + TokenMask.Hidden, StringComparison.Ordinal));

        // Forces the preferences onto the disk, so that the scan below reads their current
        // content.
        prefs!.Save();
        var ids = cloud.IssuedIdTokens.ToList();
        var refreshes = cloud.IssuedRefreshTokens.ToList();
        // The token service is checked for ID tokens only, because refresh tokens are sent there
        // by design. Each other server must see neither kind, except the database, which receives
        // ID tokens.
        CloudStandIn.NoneCarried(cloud.Auth, ids, "an ID token");
        CloudStandIn.NoneCarried(cloud.Token, ids, "an ID token");
        CloudStandIn.NoneCarried(elsewhere, ids.Concat(refreshes), "a token");
        CloudStandIn.NoneCarried(cloud.Database, refreshes, "a refresh token");
        CloudStandIn.NoneCarried(cloud.Auth, refreshes, "a refresh token");
        var texts = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => (where: f, text: File.ReadAllText(f)))
            .Concat(d.World.Log.Lines.Select(l => (where: "the log", text: l.message)))
            .Append((where: "an error text", text: error!)).ToList();
        // Confirms that the scan found the preferences file; a search that missed it would pass
        // without having looked.
        Assert.Contains(texts, t => t.where.EndsWith("prefs.json", StringComparison.Ordinal));
        foreach (var (where, text) in texts)
        {
            // ID tokens may appear in no file, not even the token store, which holds refresh
            // tokens alone.
            Assert.DoesNotContain(ids, t => text.Contains(t, StringComparison.Ordinal));
            if (!where.EndsWith(CloudTokenStore.FileName, StringComparison.Ordinal))
                Assert.False(refreshes.Any(t => text.Contains(t, StringComparison.Ordinal)), "a refresh token is in " + where);
        }
    }

    [Fact]
    public void TokensEchoedByAServiceAreMaskedInEveryLoggedAndShownText()
    {
        var d = Start();
        // Records what dialogs show, since a service's error text can reach the player as well as
        // the log.
        var dialog = RecordingDialog.Install();
        LogInThroughThePanel("Ann", best: 700);
        var game = GameFirebaseConfig.Instance;

        // The database echoes the ID token it refused, in a 400 answer's error.
        cloud.Database.Answer = r => LoopbackServer.Reply.Error(400, "denied for token " + r.Query.GetValueOrDefault("auth"));
        string? error = null;
        game.GetConfigGame((_, text) => error = text);
        Until(() => error != null, "the refused read");

        // The token service echoes what it was sent, and an ID token, in its error message.
        string lastId = cloud.IssuedIdTokens.Last();
        // The message repeats an ID token, the refresh token just sent and the ID token once more
        // in percent-escaped form, so masking has to recognise both spellings wherever they stand
        // in a sentence.
        cloud.Token.Answer = r => LoopbackServer.Reply.Json(JsonSerializer.Serialize(new
        {
            error = new { code = 400, message = "BAD " + lastId + " refresh_token " + System.Web.HttpUtility.ParseQueryString(r.Body)["refresh_token"] + " " + Uri.EscapeDataString(lastId) },
        }), 400);
        // The 401 makes the upload ask for a new token, and that request brings the token
        // service's echoing answer into play. With the renewal refused, the upload ends with 0.
        cloud.Database.Answer = r => LoopbackServer.Reply.Error(401, "Auth token is expired");
        int before = cloud.Token.Received.Count;
        Assert.Equal(0, Upload(900));
        Assert.True(cloud.Token.Received.Count > before, "the renewal was tried");
        // The panel shows a login error as the service wrote it.
        Panel.ProcessFinishLogin(GraphResult.Failure("BAD " + lastId));

        var secrets = cloud.IssuedIdTokens.Concat(cloud.IssuedRefreshTokens).ToList();
        var texts = d.World.Log.Lines.Select(l => l.message).Append(error!).Concat(dialog.Calls).ToList();
        // The surrounding words must still be there with the mask in place of the token. Otherwise
        // the search below could succeed simply because the text was never logged.
        Assert.Contains(texts, t => t.Contains("denied for token " + TokenMask.Hidden, StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("BAD " + TokenMask.Hidden + " refresh_token " + TokenMask.Hidden, StringComparison.Ordinal));
        Assert.Contains(dialog.Calls, c => c.Contains("BAD " + TokenMask.Hidden, StringComparison.Ordinal));
        // Looks for the escaped form too, as a token copied out of an address may appear that way.
        foreach (var text in texts)
            Assert.False(secrets.Any(t => text.Contains(t, StringComparison.Ordinal) || text.Contains(Uri.EscapeDataString(t), StringComparison.Ordinal)), "a token in: " + text);
    }

    [Fact]
    public void WithPrefsLostTheLoginAdoptsTheProfilesOwnEntryAndNoUploadLowersIt()
    {
        Start();
        LogInThroughThePanel("Ann", best: 1590);
        string key = Profiles.AccessTokenUserId!;
        Assert.Equal(1590, CloudStandIn.ScoreOf(cloud.Entries[key]));

        // The store is lost (moved aside, as the game does with an unreadable one); profiles and accounts stay.
        prefs!.Dispose();
        File.Move(Path.Combine(dir, "prefs.json"), Path.Combine(dir, "prefs.json.unreadable-1"));
        Tilvora.Platform.Platform.Prefs = prefs = new FilePreferenceStore(Path.Combine(dir, "prefs.json"));
        // Account and profiles are loaded again from their own files, which the loss does not
        // touch, so the player keeps the same key while the best score starts from nothing.
        CloudAccount.Reset();
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
        // The panel is closed and given time to do so, because the next login opens it again.
        Panel.CloseLeaderBoard();
        driver!.Wait(0.5f);
        Assert.Equal(0, DataManager.GetBest());

        // A game-over upload before any login: the stored id is gone with the store, so nothing is sent.
        GameFirebaseConfig.Instance.SaveScore(new LeaderConfig(key, "Ann", "US") { Score = 430 });
        // The 430 stands for what was played since the loss. It is far below the 1590 in the
        // database, so a login that trusted the local score would overwrite the better one.
        LogInThroughThePanel("Ann", best: 430);
        // The first login's PUT is still among the received requests and meets the helper's count,
        // so the end of loading is waited for separately.
        Until(() => !Panel.panelLoading!.activeSelf, "the login");

        // The entry's score becomes the local best because it is held under the player's own id,
        // even though it is above anything the emptied store knows.
        Assert.Equal(1590, DataManager.GetBest());
        Assert.Equal(UIManager.FormatScore(1590), Panel.leaderMe!.textScore!.text);
        Assert.DoesNotContain(driver.World.Log.Lines, l => l.message.Contains("not taken as the best score", StringComparison.Ordinal));

        // An upload of a lower score keeps what the database holds for the player's own id.
        Assert.Equal(1, Upload(430));
        Assert.Equal(1590, CloudStandIn.ScoreOf(cloud.Entries[key]));
        Assert.Equal(1, Upload(2000));
        Assert.Equal(2000, CloudStandIn.ScoreOf(cloud.Entries[key]));
    }

    [Fact]
    public void ASignUpIdThatIsAnotherProfilesIsRefusedAndThatProfilesTokenKept()
    {
        const string bob = "uidbob00000000000000000000001";
        // Two profiles share this machine. Ann is current and has no account, while Bob's id
        // already is an account's id with a refresh token on file.
        Start(before: () =>
        {
            File.WriteAllText(Path.Combine(dir, LocalProfileNetwork.FileName), JsonSerializer.Serialize(new
            {
                current = "local-ann",
                profiles = new[] { new { id = "local-ann", name = "Ann" }, new { id = bob, name = "Bob" } },
            }));
            File.WriteAllText(Path.Combine(dir, CloudTokenStore.FileName), JsonSerializer.Serialize(new Dictionary<string, string> { [bob] = "refresh-of-bob-0001" }));
        });
        // Sign-up hands Ann an id that is Bob's. Accepting it would file her score under his entry
        // and replace his refresh token with the new one.
        cloud.Auth.Answer = _ => LoopbackServer.Reply.Json(JsonSerializer.Serialize(new { idToken = "id-collide-000001", refreshToken = "refresh-collide-0001", localId = bob, expiresIn = "3600" }));
        DataManager.SetBest(500);
        DataManager.SetFbId("local-ann");
        DataManager.SetMeLeader(new LeaderConfig("local-ann", "Ann", "US"));

        // The refusal ends the upload as a failure, and no second sign-up is expected to rescue
        // it.
        Assert.Equal(0, Upload(500));

        Assert.Contains(driver!.World.Log.Errors, l => l == "Cloud sign-in refused: the new account's id is already another profile's");
        Assert.Contains(driver.World.Log.Lines, l => l.message.Contains("not signed in (The sign-in service gave an id that is already another profile's)", StringComparison.Ordinal));
        Assert.Empty(Of(cloud.Database, "PUT"));
        var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, CloudTokenStore.FileName)))!;
        // The whole file is compared, so neither a changed token for Bob nor an extra one for Ann
        // would pass.
        Assert.Equal(new Dictionary<string, string> { [bob] = "refresh-of-bob-0001" }, kept);
        // Read back from disk: Ann keeps her local id and Bob's profile is still listed, so the
        // refused sign-up left no half-made change.
        var reread = new LocalProfileNetwork(dir);
        Assert.Equal("local-ann", reread.AccessTokenUserId);
        Assert.True(reread.HasProfile(bob));
        Assert.Equal("local-ann", DataManager.GetFbId());
    }

    /// <summary>
    /// The first value chooses the kind of failure, the second is text that must then appear in the
    /// log, so each cause stays recognisable to whoever reads it.
    /// </summary>
    public static TheoryData<string, string> Outages => new()
    {
        { "API_KEY_INVALID", "API_KEY_INVALID" },
        { "unreachable", "Cannot reach the sign-in service" },
        { "no answer", "no answer" },
        { "oversized", "answer is too large" },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public void AFailedSignInLeavesTheGamePlayableAndTheUploadIsSentAtTheNextChance(string outage, string logged)
    {
        // Two of the failures come from the settings: a wrong key, and an address where nothing
        // listens. The time-out of one second keeps the case without an answer short.
        var d = Start(apiKey: outage == "API_KEY_INVALID" ? "AIza-wrong" : CloudStandIn.ApiKey,
            authUrl: outage == "unreachable" ? "http://127.0.0.1:1" : null, timeoutSeconds: 1);
        if (outage == "no answer") cloud.Outage = () => LoopbackServer.Reply.Never;
        // Far above the sign-in's limit: refused from its first bytes, never buffered whole.
        if (outage == "oversized") cloud.Outage = () => LoopbackServer.Reply.Huge(64L << 20);
        LogInThroughThePanel("Ann", best: 700);

        // With no answer at all, only the request time-out can have ended the wait.
        Assert.False(Panel.panelLoading!.activeSelf);
        Assert.True(Panel.textOffline!.gameObject.activeSelf);
        // The text is the one for an unsent score, so the player learns that the upload is still
        // waiting and not merely that the ranking is missing.
        Assert.Equal(LeaderManager.UnsentText, Panel.textOffline.text);
        Assert.Empty(Of(cloud.Database, "PUT"));
        Assert.Contains(d.World.Log.Lines, l => l.message.Contains(logged, StringComparison.Ordinal));
        Assert.True(GameFirebaseConfig.HasUnsent);
        // A profile is still logged in: another login would not help it.
        Assert.False(Panel.buttonLogin!.activeSelf);

        // Play goes on: a piece is laid and scores.
        Panel.CloseLeaderBoard();
        d.Wait(0.5f);
        // A fixed board and queue make the lay at (0, 0) possible on each run, so a score that
        // does not rise can only mean that play was held up.
        d.SetBoard((_, _) => -1);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_1X1);
        int score = d.Game.score;
        d.Lay(d.Piece(0), 0, 0);
        Assert.True(d.Game.score > score);

        // The service is back: the next opening of the leaderboard sends what waited.
        cloud.Outage = () => null;
        // The corrected settings are written and loaded over the defaults. Each Replace changes
        // something only in the case that planted that value and leaves the file alone in the
        // others.
        VantorConfigs.RestoreDefaults();
        File.WriteAllText(Path.Combine(dir, "settings.json"), File.ReadAllText(Path.Combine(dir, "settings.json"))
            .Replace("AIza-wrong", CloudStandIn.ApiKey).Replace("http://127.0.0.1:1", cloud.Auth.BaseUrl));
        VantorConfigs.Load(Path.Combine(dir, "settings.json"));
        // Lets go of the account that failed under the old settings, so the next opening signs in
        // with the corrected key and address.
        CloudAccount.Reset();
        d.Hud.ShowHighScore();
        // Exactly one PUT: the waiting upload is sent a single time, and the offline text goes
        // with it.
        Until(() => Of(cloud.Database, "PUT").Count == 1 && !Panel.textOffline.gameObject.activeSelf, "the upload that waited");
        string key = Profiles.AccessTokenUserId!;
        Assert.Equal(CloudStandIn.Entry(key, 700), cloud.Entries[key]);
        Assert.False(GameFirebaseConfig.HasUnsent);
    }
    [Fact]
    public void TheSocialNetworksUserSignsInWithItsTokenAndKeepsTheEntryKeyedByTheNetworksId()
    {
        const string access = "EAAB-network-user-token-42";
        var d = Start();
        var network = Network(access);
        Tilvora.Platform.Platform.Social = network;
        LoginResult? login = null;
        // The device login polls in the background, so its result arrives through the callback
        // while frames are stepped.
        network.LogInWithReadPermissions([LeaderManager.PermissionPublicProfile], r => login = r);
        Until(() => login != null, "the device login");
        Assert.True(login!.LoggedIn);
        DataManager.SetBest(900);
        DataManager.SetFbId("1234");
        DataManager.SetMeLeader(new LeaderConfig("1234", "Zoë", "US"));

        Assert.Equal(1, Upload(900));

        var signIn = Assert.Single(Of(cloud.Auth, "POST", CloudSignIn.IdpPath));
        using (var body = JsonDocument.Parse(signIn.Body))
        {
            // The network's token is passed on inside a form-encoded string within the JSON body,
            // together with the provider it came from.
            Assert.Equal("access_token=" + access + "&providerId=facebook.com", body.RootElement.GetProperty("postBody").GetString());
            Assert.Equal("http://localhost", body.RootElement.GetProperty("requestUri").GetString());
            Assert.True(body.RootElement.GetProperty("returnSecureToken").GetBoolean());
        }
        var put = Assert.Single(Of(cloud.Database, "PUT"));
        // The entry stays under the network's own id. Only local profiles move to the account's
        // id, as the network's id already identifies the player on every device.
        Assert.Equal("/" + Table + "/1234.json", put.Path);
        Assert.Contains(put.Query["auth"], cloud.IssuedIdTokens);
        Assert.Equal(900, CloudStandIn.ScoreOf(cloud.Entries["1234"]));
        // The network's token goes to the sign-in service alone; its account's refresh token stays in memory.
        CloudStandIn.NoneCarried(cloud.Database, [access], "the network's token");
        CloudStandIn.NoneCarried(cloud.Token, [access], "the network's token");
        // Since nothing is kept on disk, a restart leaves this user without a token until the next
        // login.
        Assert.False(File.Exists(Path.Combine(dir, CloudTokenStore.FileName)));
        Assert.DoesNotContain(d.World.Log.Lines, l => l.message.Contains(access, StringComparison.Ordinal));
    }

    /// <summary>The real network's device login against <see cref="elsewhere"/>, granting the user 1234 this token.</summary>
    DeviceLoginNetwork Network(string access)
    {
        cloud.FacebookTokens[access] = "1234";
        // Three steps of a device login: the code to show, the status poll, which grants the token
        // at once, and the user's id and name.
        elsewhere.Answer = r => r.Path switch
        {
            "/v19.0/device/login" => LoopbackServer.Reply.Json("""{"code":"C","user_code":"AB12","verification_uri":"https://www.example.com/device","expires_in":420,"interval":1}"""),
            "/v19.0/device/login_status" => LoopbackServer.Reply.Json("{\"access_token\":\"" + access + "\",\"expires_in\":5000}"),
            "/v19.0/me" => LoopbackServer.Reply.Json("""{"id":"1234","name":"Zoë"}"""),
            _ => LoopbackServer.Reply.Error(404, "unknown"),
        };
        // The wait between polls is replaced by five milliseconds, so the test does not sit out
        // the interval of one second named in the answer.
        return new DeviceLoginNetwork("4242", "client", elsewhere.BaseUrl, new SocketsHttpHandler(), (_, ct) => Task.Delay(5, ct));
    }

    [Theory]
    [InlineData(null)]   // the entry was never uploaded
    [InlineData(500)]    // below the best played here
    [InlineData(900)]    // already the best: the upload that waited is sent all the same
    public void AfterARestartTheNetworksUserWithoutATokenIsOfferedTheLoginWhichSendsTheUploadThatWaited(int? uploaded)
    {
        // A restart: the stored id and own entry are there, the network's token is not.
        Start();
        // A network object just made has no token, although the preferences set below still name
        // the user.
        var network = Network("EAAB-network-user-token-42");
        Tilvora.Platform.Platform.Social = network;
        if (uploaded is int u) cloud.Entries["1234"] = CloudStandIn.Entry("1234", u, "Zoë");
        DataManager.SetBest(900);
        DataManager.SetFbId("1234");
        DataManager.SetMeLeader(new LeaderConfig("1234", "Zoë", "US"));

        Assert.Equal(0, Upload(900));
        Assert.True(GameFirebaseConfig.HasUnsent);
        // Without a network token there is nothing to sign in with, so the sign-in service is not
        // even asked and the score is kept as unsent.
        Assert.Empty(cloud.Auth.Received);
        Assert.Empty(Of(cloud.Database, "PUT"));

        driver!.Hud.ShowHighScore();
        Until(() => !Panel.panelLoading!.activeSelf, "the ranking");
        // A stored id alone does not count as being logged in here: the button must be offered,
        // and the own row hidden, or the player would have no way to send the waiting score.
        Assert.True(Panel.buttonLogin!.activeSelf, "the login button is offered");
        Assert.False(Panel.leaderMe!.gameObject.activeSelf, "the own row under the button");
        Assert.True(Panel.textOffline!.gameObject.activeSelf);
        Assert.Equal(LeaderManager.UnsentText, Panel.textOffline.text);

        // Goes through the panel's own button this time, so the device login, the sign-in and the
        // waiting upload follow from one click.
        Panel.LoginFacebookClick();
        Until(() => Of(cloud.Database, "PUT").Count == 1 && !Panel.panelLoading!.activeSelf, "the login's upload");

        Assert.True(CloudAccount.Current!.SignedIn);
        Assert.Single(Of(cloud.Auth, "POST", CloudSignIn.IdpPath));
        // In the case of 900 the database already holds this very score, and still one PUT is due,
        // because the waiting upload is settled by being sent.
        var put = Of(cloud.Database, "PUT").Single();
        Assert.Equal("/" + Table + "/1234.json", put.Path);
        Assert.Contains(put.Query["auth"], cloud.IssuedIdTokens);
        Assert.Equal(900, CloudStandIn.ScoreOf(cloud.Entries["1234"]));
        Assert.False(GameFirebaseConfig.HasUnsent);
        Assert.False(Panel.buttonLogin.activeSelf);
        Assert.True(Panel.leaderMe.gameObject.activeSelf);
        Assert.False(Panel.textOffline.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutAnApiKeyACloudDeploymentWritesAsBeforeAndSaysSoOnce()
    {
        var d = Start(apiKey: "");
        DataManager.SetBest(300);
        DataManager.SetFbId("local-ann");
        DataManager.SetMeLeader(new LeaderConfig("local-ann", "Ann", "US"));
        cloud.Database.Answer = r => LoopbackServer.Reply.Json(r.Method == "PUT" ? r.Body : "{}");
        Assert.Equal(1, Upload(300));
        // The second upload is there for the log check at the end, which allows the notice about
        // unauthenticated writes only once.
        Assert.Equal(1, Upload(300));
        Assert.Empty(cloud.Auth.Received);
        Assert.All(cloud.Database.Received, r => Assert.DoesNotContain("auth", r.Query.Keys));
        Assert.Equal("/" + Table + "/local-ann.json", Of(cloud.Database, "PUT")[^1].Path);
        Assert.Single(d.World.Log.Lines, l => l.message.Contains("unauthenticated", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://tilvora-default-rtdb.firebaseio.com/Board.json?auth=abc", true)]
    [InlineData("http://127.0.0.1:5000/Board.json", true)]
    [InlineData("http://[::1]:5000/v1/token", true)]
    [InlineData("http://localhost:5000/v1/token", true)]
    [InlineData("http://tilvora-default-rtdb.firebaseio.com/Board.json", false)]
    [InlineData("http://10.0.0.5/Board.json", false)]
    [InlineData("ftp://127.0.0.1/Board.json", false)]
    public void TokensTravelOverHttpsOrToThisMachineOnly(string address, bool may) =>
        Assert.Equal(may, TokenMask.MayCarry(new Uri(address)));

    /// <summary>
    /// Only the value after the parameter name is replaced, up to the next ampersand, so
    /// "&amp;print=silent" survives. The name must match as a whole: "author=Ann" is left as it is.
    /// </summary>
    [Theory]
    [InlineData("GET https://h/Board.json?orderBy=%22Score%22&auth=eyJhbGciOi.x.y", "GET https://h/Board.json?orderBy=%22Score%22&auth=***")]
    [InlineData("https://h/B/1.json?auth=t1&print=silent", "https://h/B/1.json?auth=***&print=silent")]
    [InlineData("grant_type=refresh_token&refresh_token=AMf-vBx", "grant_type=refresh_token&refresh_token=***")]
    [InlineData("no token here: author=Ann", "no token here: author=Ann")]
    public void AddressesAreLoggedWithTheirTokensHidden(string text, string logged) =>
        Assert.Equal(logged, TokenMask.Apply(text));
    /// <summary>
    /// Lengths are counted in UTF-16 units, so 40 emoji make 80. A cut at a fixed length could then
    /// fall inside a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData(60, "a")]
    [InlineData(40, "\U0001F600")]
    [InlineData(47, "a")]
    public void ANameIsCutToTheLengthTheRulesAccept(int count, string unit)
    {
        string name = LeaderManager.FitName(SafeText.Clean(string.Concat(Enumerable.Repeat(unit, count)), LeaderManager.NameMaxLength));
        Assert.InRange(name.Length, 1, LeaderManager.NameMaxLength);
        // Looks for a high surrogate with no low one after it, which is what a cut through the
        // middle of an emoji leaves at the end of the name.
        Assert.DoesNotContain(name.Select((c, i) => char.IsHighSurrogate(c) && (i + 1 == name.Length || !char.IsLowSurrogate(name[i + 1]))), lone => lone);
        // A name that already fits must come back unchanged, so the cut cannot shorten more than
        // it has to.
        if (count * unit.Length <= LeaderManager.NameMaxLength) Assert.Equal(string.Concat(Enumerable.Repeat(unit, count)), name);
    }
}
