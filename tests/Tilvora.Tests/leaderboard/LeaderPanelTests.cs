/*
 * Drives the real leaderboard panel against a small database kept in table, with a fake social
 * network supplying logins and names and a recording dialog catching messages. The constructor
 * wires these up before it builds the panel. A test seeds table and DataManager, opens the panel
 * with OpenAndWait and, where needed, follows with LogInAndWait; both step frames until the
 * loading cover is gone. Results are then read from the rows, the player's own row, the local
 * store and the requests in server.Received. Failure tests swap server.Answer or social.Graph
 * before the step that should fail.
 */
using System.Numerics;
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The leaderboard panel over a loopback database that answers as the cloud one does: opening,
/// logging in (raise, adopt, create), tabs, closing, and the failure paths with their messages.
/// </summary>
public sealed class LeaderPanelTests : IDisposable
{
    const string Me = "local-me";

    /// <summary>
    /// Field initialisers run in the order written, so the world is reset before the server and the
    /// fakes are set up.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();
    readonly LoopbackServer server = new();
    readonly FakeSocialNetwork social = FakeSocialNetwork.Install();
    readonly RecordingDialog dialog = RecordingDialog.Install();
    /// <summary>The database's leaderboard node: id to entry text, in insertion order.</summary>
    readonly List<(string id, string json)> table = new();
    readonly LeaderManager panel;

    public LeaderPanelTests()
    {
        // A real socket handler, so the panel's requests travel over HTTP to the loopback server.
        Tilvora.Platform.Platform.Http = new SocketsHttpHandler();
        FirebaseManager.Instance.FirebaseUrl = server.BaseUrl;
        GameFirebaseConfig.Instance.Table = "Board";
        server.Answer = Database;
        social.UserIdOnLogin = Me;
        // Only the name request succeeds; other graph requests, such as the one for a picture,
        // fail, and the tests must pass without them.
        social.Graph = q => q == LeaderManager.NamePath
            ? GraphResult.Members(new Dictionary<string, object?> { ["name"] = "Zoë" })
            : GraphResult.Failure("no picture");
        panel = LeaderPanel.Build(UiBuilder.Canvas().transform).GetComponent<LeaderManager>()!;
        panel.gameObject.SetActive(true);
    }

    public void Dispose() => server.Dispose();

    static string Entry(string id, int score, string country = "US", string name = "P") =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["CountryCode"] = country, ["FbId"] = id, ["Score"] = score, ["UserName"] = name, ["CountryScore"] = LeaderUpload.CountryKey(country, score),
        });

    /// <summary>
    /// Fills the table directly, without a request, so seeded entries do not count in
    /// Requests("PUT").
    /// </summary>
    void Put(string id, int score, string country = "US") => table.Add((id, Entry(id, score, country)));

    // Enough of the database: the ranking query, the lookup by id, and uploads.
    LoopbackServer.Reply Database(LoopbackServer.Request r)
    {
        if (r.Method == "PUT")
        {
            // Cuts the id out of the path: "/Board/local-me.json" gives "local-me".
            string id = Uri.UnescapeDataString(r.Path["/Board/".Length..^".json".Length]);
            // Removing the old entry first keeps one row per id, as a PUT overwrites in the real
            // database.
            table.RemoveAll(e => e.id == id);
            table.Add((id, r.Body));
            return LoopbackServer.Reply.Json(r.Body);
        }
        // For a missing id LastOrDefault returns a tuple whose json is null, so the answer becomes
        // the text "null" with a success status.
        if (r.Path.StartsWith("/Board/", StringComparison.Ordinal))
            return LoopbackServer.Reply.Json(table.LastOrDefault(e => e.id == Uri.UnescapeDataString(r.Path["/Board/".Length..^".json".Length])).json ?? "null");
        IEnumerable<(string id, string json)> rows = table;
        // Only equalTo is applied. orderBy and limitToLast are ignored and rows go out in
        // insertion order, so the order seen on the panel has to come from the game's own sorting.
        if (r.Query.TryGetValue("equalTo", out var eq))
            rows = rows.Where(e => "\"" + JsonDocument.Parse(e.json).RootElement.GetProperty("FbId").GetString() + "\"" == eq);
        return LoopbackServer.Reply.Json("{" + string.Join(",", rows.Select(e => JsonSerializer.Serialize(e.id) + ":" + e.json)) + "}");
    }

    static void Settle() => TestWorld.Frames(3, 1f / 60f);

    /// <summary>
    /// The frames after the condition holds let work that follows from it, such as redrawing rows,
    /// finish before a test looks.
    /// </summary>
    void Until(Func<bool> done, string what)
    {
        TestWorld.StepUntil(done, what);
        Settle();
    }

    bool Loading => panel.panelLoading!.activeSelf;
    bool LoginShown => panel.buttonLogin!.activeSelf;
    bool OwnRowShown => panel.leaderMe!.gameObject.activeSelf;

    List<LeaderItem> Rows() =>
        Enumerable.Range(0, panel.parentLeader!.childCount).Select(i => panel.parentLeader.GetChild(i).gameObject.GetComponent<LeaderItem>()!).ToList();

    /// <summary>
    /// One "position:id:score" per row in child order, such as "1:b:500 2:a:300", so a single
    /// comparison covers ranking, identity and score.
    /// </summary>
    string Shown() => string.Join(" ", Rows().Select(r => r.textPosition!.text + ":" + r.Entry!.FbId + ":" + r.Entry.Score));

    /// <summary>
    /// Counts over the whole test, because these tests leave server.Received untouched. A parameter
    /// name tells the queries apart: "limitToLast" marks a ranking, "equalTo" the lookup of one
    /// player.
    /// </summary>
    int Requests(string method, string? query = null) =>
        server.Received.Count(r => r.Method == method && (query == null || r.Query.ContainsKey(query)));

    /// <summary>
    /// Relies on StartLeader switching the loading cover on before it returns; otherwise the wait
    /// would end at once.
    /// </summary>
    void OpenAndWait()
    {
        panel.StartLeader();
        Until(() => !Loading, "the panel to finish loading");
    }

    /// <summary>
    /// Needs an opened panel. The loading cover may still be off just after the click, so the
    /// lookup request must have been seen as well. An upload that follows is not waited for; tests
    /// that expect one wait for the PUT themselves.
    /// </summary>
    void LogInAndWait()
    {
        social.LoginAnswer = LoginResult.Success();
        panel.LoginFacebookClick();
        Until(() => Requests("GET", "equalTo") > 0 && !Loading, "the login to finish");
    }

    LeaderConfig? Stored() => DataManager.GetMeLeader();

    [Fact]
    public void AFirstOpeningShowsTheLoginAndTheRankingWithoutAnOwnRow()
    {
        // Seeded out of order, so the expected 500, 300, 100 shows that the panel sorts by score,
        // highest first.
        Put("a", 300); Put("b", 500); Put("c", 100);
        panel.StartLeader();
        Assert.True(Loading);
        Until(() => !Loading, "the ranking");

        Assert.True(LoginShown);
        Assert.False(OwnRowShown);
        Assert.Equal("1:b:500 2:a:300 3:c:100", Shown());
        Assert.False(panel.textEmpty!.activeSelf);
    }

    /// <summary>
    /// A best of 0 drops the "Your best" line. An empty board and a failed request differ in their
    /// text, and only the failure turns on textOffline.
    /// </summary>
    [Theory]
    [InlineData(false, 310, "Your best: 310\nNobody is on the board yet.\nLog in to be the first!")]
    [InlineData(false, 0, "Nobody is on the board yet.\nLog in to be the first!")]
    [InlineData(true, 310, "Your best: 310\nThe leaderboard can't be reached.\nCheck your connection\nand open it again.")]
    public void AnEmptyOrUnreachableRankingSaysWhyAndWhatToDoBesideTheOwnBest(bool offline, int best, string says)
    {
        DataManager.SetBest(best);
        if (offline) server.Answer = _ => LoopbackServer.Reply.Error(503, "unavailable");
        OpenAndWait();
        Assert.Empty(Rows());
        Assert.False(Loading);
        Assert.True(panel.textEmpty!.activeSelf);
        Assert.Equal(says, panel.textEmpty.GetComponent<TextRenderer>()!.text);
        Assert.Equal(offline, panel.textOffline!.gameObject.activeSelf);
    }


    [Fact]
    public void ALoginWithALowerStoredScoreRaisesUploadsAndReloadsTheRanking()
    {
        // The local 1000 beats the stored 800, so the entry is raised: one PUT with 1000, then a
        // reload in which the player passes x at 900.
        DataManager.SetBest(1000);
        Put(Me, 800); Put("x", 900);
        OpenAndWait();
        LogInAndWait();
        Until(() => Requests("PUT") == 1 && Shown().Contains(Me + ":1000"), "the upload and the reload");

        // Single also demands that exactly one login was made, and that it asked for nothing
        // beyond the public profile.
        Assert.Equal(["public_profile"], social.Logins.Single());
        Assert.Equal(Me, DataManager.GetFbId());
        var put = server.Received.Single(r => r.Method == "PUT");
        Assert.Equal("/Board/" + Me + ".json", put.Path);
        Assert.Equal(1000, JsonDocument.Parse(put.Body).RootElement.GetProperty("Score").GetInt32());
        Assert.Equal(1000, Stored()!.Score);
        Assert.Equal("1", panel.leaderMe!.textPosition!.text);
        Assert.Equal(UIManager.FormatScore(1000), panel.leaderMe.textScore!.text);
        Assert.Equal("1:" + Me + ":1000 2:x:900", Shown());
        Assert.False(LoginShown);
        Assert.True(OwnRowShown);
        Assert.False(Loading);
    }

    [Fact]
    public void ALoginWithAHigherStoredScoreAdoptsItAndUploadsNothing()
    {
        DataManager.SetBest(1000);
        // The stored 1500 beats the local 1000, so the value travels the other way: best score,
        // stored entry and own row take 1500, with no PUT.
        Put(Me, 1500);
        OpenAndWait();
        LogInAndWait();

        Assert.Equal(0, Requests("PUT"));
        Assert.Equal(1500, DataManager.GetBest());
        Assert.Equal(1500, Stored()!.Score);
        Assert.Equal(UIManager.FormatScore(1500), panel.leaderMe!.textScore!.text);
    }

    /// <summary>
    /// Anyone may write any entry, so a stored score becomes the local best only where it can be
    /// the player's: an account also used elsewhere, and a score play can reach. Otherwise the
    /// local best stands, in the store and on the own row, and nothing is uploaded over the entry.
    /// </summary>
    [Theory]
    [InlineData(true, LeaderManager.MaxAdoptedScore, LeaderManager.MaxAdoptedScore)]
    [InlineData(true, LeaderManager.MaxAdoptedScore + 10, 1000)]
    [InlineData(true, int.MaxValue, 1000)]
    [InlineData(true, 1505, 1000)]
    [InlineData(false, 1500, 1000)]
    [InlineData(false, 1000, 1000)]
    public void AStoredScoreIsAdoptedOnlyWhereItCanBeThePlayers(bool roaming, int stored, int best)
    {
        // With roaming on, 1505 is refused although it is far below the maximum and 1500 is
        // adopted in the test above, so size alone does not decide. With roaming off, even 1500 is
        // refused.
        social.RoamingAccounts = roaming;
        DataManager.SetBest(1000);
        Put(Me, stored);
        OpenAndWait();
        LogInAndWait();

        Assert.Equal(best, DataManager.GetBest());
        Assert.Equal(best, Stored()!.Score);
        Assert.Equal(UIManager.FormatScore(best), panel.leaderMe!.textScore!.text);
        Assert.Equal(0, Requests("PUT"));
        // A warning is due only when a differing score was refused; the row with 1000 on both
        // sides has nothing to refuse and must stay silent.
        Assert.Equal(best != stored, world.Log.Lines.Any(l => l.level == LogLevel.Warning && l.message.Contains("not taken as the best score", StringComparison.Ordinal)));

        // A later opening shows the same: the refused score did not slip in through the stored entry.
        panel.StartLeader();
        Assert.Equal(UIManager.FormatScore(best), panel.leaderMe.textScore!.text);
    }

    [Theory]
    [InlineData("VN", null, "VN")]
    [InlineData("VN", "GB", "VN")]    // the lookup's answer comes first
    [InlineData("", "GB", "GB")]      // then the operating system's region
    [InlineData("", "gb", "GB")]
    [InlineData("", "IV", "US")]      // the invariant culture's region is no country
    [InlineData("", "001", "US")]     // nor is the world
    [InlineData("", "XK", "US")]      // nor a code the country table lacks
    [InlineData("", null, "US")]
    public void ALoginWithoutAnEntryCreatesOneWithTheCountryFoundAtStartOrTheSystemsRegion(string found, string? region, string stored)
    {
        DataManager.SetBest(640);
        // Stands for the result of the country lookup; empty means that none was found, and then
        // the system's region decides.
        VantorExecute.Instance.CountyCode = found;
        Tilvora.Platform.Platform.SystemRegion = region;
        OpenAndWait();
        LogInAndWait();
        Until(() => Requests("PUT") == 1, "the upload");

        var put = JsonDocument.Parse(server.Received.Single(r => r.Method == "PUT").Body).RootElement;
        // The table is empty, so the entry is put together from four sources: the country chosen
        // above, the id from the login, the local best of 640 and the name from the graph request.
        Assert.Equal((stored, Me, 640, "Zoë"),
            (put.GetProperty("CountryCode").GetString(), put.GetProperty("FbId").GetString(), put.GetProperty("Score").GetInt32(), put.GetProperty("UserName").GetString()));
        Assert.Equal(stored, Stored()!.CountryCode);
    }

    [Fact]
    public void ReopeningWithAStoredEntryShowsTheLocalBestBelowABetterPlayer()
    {
        DataManager.SetFbId(Me);
        DataManager.SetMeLeader(new LeaderConfig(Me, "Zoë", "FR") { Score = 10 });
        DataManager.SetBest(777);
        Put("a", 5000);
        OpenAndWait();

        Assert.False(LoginShown);
        Assert.True(OwnRowShown);
        // The row shows the local best of 777 rather than the entry's 10, and the position follows
        // from that: one player, with 5000, is ahead.
        Assert.Equal(("2", UIManager.FormatScore(777)), (panel.leaderMe!.textPosition!.text, panel.leaderMe.textScore!.text));
        Assert.Equal(10, Stored()!.Score);      // shown, not stored back
        Assert.Equal(1, Requests("GET", "limitToLast"));
        // The stored entry already carries the name, so opening the panel must not ask the social
        // network for it.
        Assert.DoesNotContain(LeaderManager.NamePath, social.Queries);
    }

    [Fact]
    public void ReopeningWithAnIdButNoEntryLooksThePlayerUpBeforeAnyRanking()
    {
        // An id without an entry resumes the login halfway: the name is requested and the player
        // looked up without a click. The empty table has no match, so an entry is created and
        // uploaded.
        DataManager.SetFbId(Me);
        panel.StartLeader();
        Assert.True(Loading);
        Assert.False(LoginShown);
        Until(() => Requests("PUT") == 1 && !Loading, "the lookup and upload");
        Assert.Contains(LeaderManager.NamePath, social.Queries);
        Assert.True(OwnRowShown);
    }

    [Fact]
    public void TabsRedrawTheCachedRankingWithoutANewRequestUntilTheCloseEmptiesIt()
    {
        Put("a", 300); Put("b", 500);
        OpenAndWait();
        // Kept to show that a redraw builds new rows and destroys these, even though the contents
        // come out the same.
        var before = Rows();
        panel.OnButtonLocal();
        Settle();
        Assert.Equal(TYPE_LEADER.LOCAL, panel.type);
        panel.OnButtonAll();
        Settle();
        Assert.Equal(TYPE_LEADER.ALL, panel.type);
        // Still the single request from the opening, so both tabs were drawn from the cached
        // ranking.
        Assert.Equal(1, Requests("GET", "limitToLast"));
        Assert.Equal("1:b:500 2:a:300", Shown());
        Assert.All(before, r => Assert.True(r.IsDestroyed));

        panel.CloseLeaderBoard();
        // Closing takes time: after two frames of 0.1 s the panel is still active, and after four
        // it has reached half size and switched itself off.
        TestWorld.Frames(2, 0.1f);
        Assert.True(panel.gameObject.activeSelf);       // still shrinking
        TestWorld.Frames(2, 0.1f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), panel.transform.localScale);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(VantorAdsManager.Instance.isShowBanner);

        // The close left the object inactive, so it is switched on before the next opening, which
        // has to ask the server again.
        panel.gameObject.SetActive(true);
        OpenAndWait();
        Assert.Equal(2, Requests("GET", "limitToLast"));
    }

    /// <summary>
    /// The last value is the one dialog call expected, or null where no dialog may appear, as when
    /// the player cancels.
    /// </summary>
    public static TheoryData<string, LoginResult, string?> LoginFailures => new()
    {
        { "refused", LoginResult.Failure("The login was refused."), "Show(Message,The login was refused.,SubmitOnly)" },
        { "cancelled", LoginResult.Cancel(), null },
    };

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void AFailedLoginSaysWhyAndACancelledOneSaysNothing(string _, LoginResult answer, string? shown)
    {
        OpenAndWait();
        social.LoginAnswer = answer;
        panel.LoginFacebookClick();
        Settle();

        Assert.Equal(shown == null ? [] : [shown], dialog.Calls.Where(c => c.StartsWith("Show", StringComparison.Ordinal)));
        Assert.True(LoginShown);
        Assert.False(Loading);
        // Without a stored id the player still counts as logged out, so the login stays on offer.
        Assert.Equal("", DataManager.GetFbId());
        Assert.Equal(0, Requests("GET", "equalTo"));
    }

    /// <summary>
    /// From a new login, or on opening with a stored id but no stored entry (the login button is
    /// hidden while the name is asked for): a failed name request brings the login back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedNameRequestShowsTheLoginAgainWithTheError(bool storedId)
    {
        // Set before the panel opens, because with a stored id StartLeader itself sends the name
        // request.
        social.Graph = _ => GraphResult.Failure("Session expired");
        if (storedId)
        {
            DataManager.SetFbId(Me);
            panel.StartLeader();
            Assert.False(LoginShown);
        }
        else
        {
            OpenAndWait();
            social.LoginAnswer = LoginResult.Success();
            panel.LoginFacebookClick();
        }
        Settle();
        Assert.Equal(["Show(Message,Session expired,SubmitOnly)"], dialog.Calls.Where(c => c.StartsWith("Show", StringComparison.Ordinal)));
        Assert.True(LoginShown);
        Assert.False(Loading);
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("x.y")]
    public void ALoginWhoseIdCannotKeyAnEntryIsRefused(string id)
    {
        OpenAndWait();
        social.UserIdOnLogin = id;
        social.LoginAnswer = LoginResult.Success();
        panel.LoginFacebookClick();
        // A few frames instead of LogInAndWait, which would wait in vain for a lookup that a
        // refused id never causes.
        Settle();
        Assert.Equal("", DataManager.GetFbId());
        Assert.Single(dialog.Calls, c => c.StartsWith("Show(Message,", StringComparison.Ordinal));
        Assert.Equal(0, Requests("PUT"));
    }

    [Fact]
    public void AFailedRankingLeavesNoRowsAndAFailedUploadDoesNotReload()
    {
        Put("a", 1);
        OpenAndWait();
        // Only uploads fail; queries still go to Database, so the login gets through its lookup
        // and breaks at the PUT.
        server.Answer = r => r.Method == "PUT" ? LoopbackServer.Reply.Error(500, "down") : Database(r);
        DataManager.SetBest(99);
        LogInAndWait();
        Until(() => Requests("PUT") == 1 && !Loading, "the failed upload");
        // With a best of 99 the player would stand above a's 1, so a redraw after the failed
        // upload would show in this text.
        Assert.Equal("1:a:1", Shown());      // the ranking was not redrawn with the new entry

        // Empties the cached ranking, so SendGetList has to ask the server, which now fails.
        GameFirebaseConfig.Instance.ResetList();
        server.Answer = _ => LoopbackServer.Reply.Error(500, "down");
        Tilvora.Platform.Platform.Prefs.SetString(DataManager.KEY_HIGH_USER, "");
        panel.SendGetList();
        Until(() => !Loading, "the failed ranking");
        Assert.Empty(Rows());
        // Neither the failed upload nor the failed ranking may open a dialog.
        Assert.DoesNotContain(dialog.Calls, c => c.StartsWith("Show", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGameScenesLeaderboardOpensFullSizeWithTheBannersOffEveryTime()
    {
        var d = GameSceneDriver.Start();
        var ads = VantorAdsManager.Instance;
        // The second round matters most: it starts from what the first close left behind, the
        // half-size scale and the banner turned on again.
        for (int opening = 0; opening < 2; opening++)
        {
            d.Hud.ShowHighScore();
            var leader = d.Hud.panelLeader!;
            Assert.Equal(Vector3.One, leader.transform.localScale);   // the last close left it at half size
            Assert.False(ads.isShowBanner);
            Assert.True(SceneButtons.Find(leader, "LoginButton").gameObject.activeSelf);
            d.Hud.CloseHighScore();
            d.Wait(0.4f);
            Assert.False(leader.activeSelf);
            Assert.True(ads.isShowBanner);
        }
    }

    // Rows a step apart from the top, each clipped to the list: a reload replaces the rows one for one,
    // so the list cannot see by their number alone that they need laying out.
    void AssertRowsLaidOut(string when)
    {
        var rows = Rows();
        Assert.True(rows.Count > 1, when + ": too few rows to compare");
        // The distance between the first two rows sets the step, and each later row must lie that
        // far below the one before it, to three decimals. Y grows upwards, so the step is
        // positive.
        float step = rows[0].transform.position.Y - rows[1].transform.position.Y;
        Assert.True(step > 0, $"{when}: the first two rows are not one below the other");
        for (int i = 1; i < rows.Count; i++)
            Assert.Equal(rows[i - 1].transform.position.Y - step, rows[i].transform.position.Y, 3);
        // A row without a clip area would be drawn beyond the edges of the list when scrolled.
        Assert.All(rows, r => Assert.NotNull(r.textName!.ClipTo));
    }

    [Fact]
    public void ARankingReloadedWithAsManyRowsLaysThemOutAndClipsThem()
    {
        DataManager.SetBest(50);
        // Scores run from 1000 down to 941, so the player's 50 ranks below all sixty.
        for (int i = 0; i < 60; i++) Put("p" + i, 1000 - i);
        OpenAndWait();
        AssertRowsLaidOut("first opening");
        LogInAndWait();
        Until(() => Requests("PUT") == 1 && Requests("GET", "orderBy") >= 2 && !Loading, "the upload and the reload");
        AssertRowsLaidOut("after the login's reload");
        panel.OnButtonLocal();
        Until(() => !Loading, "the local tab");
        AssertRowsLaidOut("local tab");
    }

    [Fact]
    public void ARowsWidestScoreIsDrawnSmallerRatherThanOverItsFlag()
    {
        var item = LeaderPanel.Row("Row", null, Rgba.White).GetComponent<LeaderItem>()!;
        item.SetLeader(1, new LeaderConfig("p", "P", "VN") { Score = 999_999_999 });
        var score = item.textScore!;
        var flag = item.imageCountry!;
        Assert.True(score.ShrinkToFit && score.MaxWidth > 0, "a wide score would be cut or run left");
        // Right-aligned: at most MaxWidth to the left of its place.
        float left = score.transform.localPosition.X - score.MaxWidth;
        Assert.True(left >= flag.transform.localPosition.X + flag.Size.X / 2, $"the score may reach {left}, over the flag");
    }
}
