/*
 * Tests logging in by a typed name: LocalProfileNetwork opens a NameEntryPanel, gives the
 * confirmed name an id and keeps the profiles in a JSON file in its directory. LogInByKeyboard
 * starts a login, runs the key presses it is given and returns the result, or null while the panel
 * is still open. Creating another LocalProfileNetwork over the same directory stands for a new
 * launch. Input, scene and log belong to a shared test world, which is reset for each test case,
 * as the directory name is new for each.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The local-profile social network: the name asked in the game, ids kept in the data directory, graph answers.</summary>
public sealed class LocalProfileTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; tests that place a file first create the directory themselves.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-profile-" + Guid.NewGuid().ToString("N")[..8]);
    readonly TestWorld world = TestWorld.Reset();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that wrote nothing, and so has
        // no directory, also ends quietly.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Throws when no panel is open, so a test fails with that message and not with a null
    /// reference.
    /// </summary>
    static NameEntryPanel Panel() =>
        SceneQuery.FindRoot("NameEntry")?.GetComponent<NameEntryPanel>() ?? throw new InvalidOperationException("no name entry panel is open");

    /// <summary>
    /// Holds the key down for one frame and releases it for another, so that a following press
    /// starts from a released key.
    /// </summary>
    static void Press(Key key)
    {
        Input.SetKey(key, true);
        TestWorld.Frames(1);
        Input.SetKey(key, false);
        TestWorld.Frames(1);
    }

    /// <summary>
    /// Sends UTF-16 units one by one within a single frame, so an emoji arrives as two halves and
    /// the panel has to put text elements together itself.
    /// </summary>
    static void Type(string text)
    {
        foreach (char c in text) Input.AddText(c);
        TestWorld.Frames(1);
    }

    LoginResult? LogInByKeyboard(LocalProfileNetwork s, Action keys)
    {
        LoginResult? result = null;
        s.LogInWithReadPermissions(["public_profile"], r => result = r);
        // The panel needs a frame to open before it can receive keys.
        TestWorld.Frames(1);
        keys();
        // Gives a confirmed or cancelled login time to report; with neither, the result stays
        // null.
        TestWorld.Frames(2);
        return result;
    }

    [Fact]
    public void ANameTypedAndConfirmedLogsInUnderAnIdKeptAcrossLaunches()
    {
        var s = new LocalProfileNetwork(dir);
        var result = LogInByKeyboard(s, () =>
        {
            // The control character U+0007 is dropped as it is typed, and Backspace removes the x,
            // leaving "Zoë Ünal".
            Type("Zoë\u0007 Ünalx");
            Press(Key.Backspace);
            Assert.Equal("Zoë Ünal", Panel().Typed);
            Press(Key.Enter);
        });

        Assert.True(result!.LoggedIn);
        Assert.Null(SceneQuery.FindRoot("NameEntry"));
        string id = s.AccessTokenUserId!;
        // The id serves as a key on the leaderboard, so it must meet the database's rules for
        // keys.
        Assert.True(DatabaseKey.IsValid(id), id);
        Assert.StartsWith(LocalProfileNetwork.IdPrefix, id);

        // A new launch knows the player, and the same name typed again keeps the same entry.
        var again = new LocalProfileNetwork(dir);
        Assert.True(again.IsLoggedIn);
        Assert.Equal(id, again.AccessTokenUserId);
        // Names are matched without regard to case, including letters outside ASCII, so this finds
        // the profile of "Zoë Ünal". "Bo" below matches none and gets a new id.
        Assert.True(again.LogIn("zoë ünal").LoggedIn);
        Assert.Equal(id, again.AccessTokenUserId);
        Assert.True(again.LogIn("Bo").LoggedIn);
        Assert.NotEqual(id, again.AccessTokenUserId);
    }

    /// <summary>
    /// Both ways out report Cancelled with a null Error, so a caller can tell a change of mind from
    /// a failure. No profile file may be left behind either.
    /// </summary>
    [Fact]
    public void EscOrCancelIsACancelledLoginWithNoError()
    {
        var s = new LocalProfileNetwork(dir);
        var byEsc = LogInByKeyboard(s, () => { Type("Ann"); Press(Key.Escape); });
        var byButton = LogInByKeyboard(s, () => Panel().Cancel());
        foreach (var r in new[] { byEsc!, byButton! })
        {
            Assert.False(r.LoggedIn);
            Assert.True(r.Cancelled);
            Assert.Null(r.Error);
        }
        Assert.False(s.IsLoggedIn);
        Assert.False(File.Exists(Path.Combine(dir, LocalProfileNetwork.FileName)));
    }

    [Fact]
    public void AnEmptyNameIsRefusedInThePanelWhichStaysOpen()
    {
        var s = new LocalProfileNetwork(dir);
        var result = LogInByKeyboard(s, () => { Type("   "); Press(Key.Enter); });
        // Null means the callback has not run: a refused name neither completes nor cancels the
        // login.
        Assert.Null(result);
        Assert.Equal(NameEntryPanel.TooShort, Panel().message!.text);
        Type(new string('x', 60));
        // The three spaces typed earlier are still there and count towards the limit, so only
        // MaxLength - 3 of the sixty letters fit. Trimming happens in Validate, not while typing.
        Assert.Equal("   " + new string('x', NameEntryPanel.MaxLength - 3), Panel().Typed);
        // Kept out of the theory: its data would not survive the test runner's serialisation.
        Assert.Null(NameEntryPanel.Validate("bad \uD800"));
    }

    const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";   // one text element, 8 UTF-16 units
    /// <summary>
    /// Repeats count in UTF-16 units against a limit of 48: six families make 6 * 8 = 48 and fit,
    /// seven make 56. A letter with a combining mark takes two units, so 24 pairs fit and 25 do
    /// not.
    /// </summary>
    static string Times(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    // The limit is the rules' own measure, UTF-16 units: a name the panel takes is never cut on the board.
    public static TheoryData<string, string?> Names => new()
    {
        { "Ann", "Ann" },
        { "  Ann  ", "Ann" },
        { "", null },
        { "   ", null },
        { Times("a", 48), Times("a", 48) },
        { Times("a", 49), null },
        { Times("e\u0301", 24), Times("e\u0301", 24) },
        { Times("e\u0301", 25), null },
        { Times("\U0001F600", 24), Times("\U0001F600", 24) },
        { Times("\U0001F600", 25), null },
        { Times(Family, 6), Times(Family, 6) },
        { Times(Family, 7), null },
        { "Дмитрий", "Дмитрий" },
        { "a\tb", null },
        { "\u202Eadmin", null },
    };

    /// <summary>
    /// The second value is the name as accepted, with outer spaces trimmed, or null when it is
    /// refused; names over the limit are refused, not shortened.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void NamesHaveOneToFortyEightUnitsAndNoControls(string typed, string? name)
    {
        Assert.Equal(name, NameEntryPanel.Validate(typed));
        // FitName must return an accepted name unchanged, which ties the panel's limit to the
        // leaderboard's; raising only the panel's would fail here.
        if (name != null) Assert.Equal(name, LeaderManager.FitName(name));
    }

    /// <summary>
    /// The first value is typed, the second is what the panel holds. 40 letters and the family make
    /// 48, leaving no room for b; of thirty two-unit pairs, 24 reach 48 and the last six are
    /// refused.
    /// </summary>
    public static TheoryData<string, string> Typing => new()
    {
        { Times("a", 47) + Family, Times("a", 47) },   // the sequence would pass the limit: none of it is taken
        { Times("a", 40) + Family + "b", Times("a", 40) + Family },
        { Times("a", 47) + "e\u0301", Times("a", 47) },  // never the letter without its mark
        { Times("e\u0301", 30), Times("e\u0301", 24) },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void ThePanelTakesWholeTextElementsUpToTheLimit(string text, string typed)
    {
        var s = new LocalProfileNetwork(dir);
        // No key confirms the name, so the login stays pending and the open panel can still be
        // read.
        LogInByKeyboard(s, () => Type(text));
        Assert.Equal(typed, Panel().Typed);
        Assert.Equal(typed, NameEntryPanel.Validate(typed));
    }

    /// <summary>
    /// The stored name has 24 * 8 = 192 units, far over the present limit, yet the profile loads
    /// and its file is not moved aside. Only the uploaded copy is shortened.
    /// </summary>
    [Fact]
    public void AProfileNamedUnderTheEarlierLimitIsKeptAndUploadedCutBetweenTextElements()
    {
        string earlier = Times(Family, 24);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, LocalProfileNetwork.FileName),
            System.Text.Json.JsonSerializer.Serialize(new { current = "local-1", profiles = new[] { new { id = "local-1", name = earlier } } }));
        var s = new LocalProfileNetwork(dir);
        Assert.Equal("local-1", s.AccessTokenUserId);
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.Contains("unreadable", StringComparison.Ordinal));
        var upload = LeaderUpload.Of(new LeaderConfig("local-1", earlier, "US"), "local-1");
        // Five families and the ellipsis take 41 units. A sixth family would bring the text to 49
        // with the ellipsis, one over the limit, and cutting inside it would break the sequence.
        Assert.Equal(Times(Family, 5) + "…", upload.UserName);
        Assert.InRange(upload.UserName.Length, 1, LeaderManager.NameMaxLength);
    }

    /// <summary>
    /// Answers are collected in the order asked and read by index after one frame. The first
    /// question comes before the login and must fail with NotLoggedIn, while the same path
    /// afterwards gives the name.
    /// </summary>
    [Fact]
    public void TheGraphAnswersTheNameAndPicturesOfThisMachinesProfilesOnly()
    {
        var s = new LocalProfileNetwork(dir);
        var answers = new List<GraphResult>();
        s.API("/me?fields=name", HttpMethod.Get, answers.Add);
        Assert.True(s.LogIn("Ann Lee").LoggedIn);
        s.API("/me?fields=name", HttpMethod.Get, answers.Add);
        s.API(ProfilePicture.PathFor(s.AccessTokenUserId!), HttpMethod.Get, answers.Add);
        s.API(ProfilePicture.PathFor("local-someone-else"), HttpMethod.Get, answers.Add);
        s.API("/me/friends", HttpMethod.Get, answers.Add);
        TestWorld.Frames(1);

        Assert.Equal(LocalProfileNetwork.NotLoggedIn, answers[0].Error);
        Assert.Equal("Ann Lee", answers[1].Text("name"));
        Assert.True(PictureHeader.TryRead(answers[2].Texture, out int w, out int h));
        Assert.Equal((128, 128), (w, h));
        // An id that is not in this directory's profiles gets an error and no picture.
        Assert.NotNull(answers[3].Error);
        Assert.Null(answers[3].Texture);
        Assert.NotNull(answers[4].Error);
        // Initials come from the first two words, upper-cased; a single word gives one letter.
        Assert.Equal("AL", LocalProfileNetwork.Initials("ann lee smith"));
        Assert.Equal("Д", LocalProfileNetwork.Initials("дмитрий"));
    }

    /// <summary>
    /// Constants, because attribute arguments must be known at compile time; the rows below join
    /// these fragments into whole files.
    /// </summary>
    const string Ann = """{"id":"local-a","name":"Ann"}""", Bo = """{"id":"local-b","name":"Bo"}""";

    /// <summary>
    /// A file that is not wholly readable goes aside untouched and the profiles that could be read
    /// are written back at once, so no id (and no leaderboard entry tied to it) is lost at the next login.
    /// </summary>
    [Theory]
    [InlineData("""{"current":"local-a","profiles":[""" + Ann + "," + Bo + "]}", "local-a", "local-a,local-b", false)]
    [InlineData("not json", "", "", true)]
    [InlineData("null", "", "", true)]
    [InlineData("""{"current":"x","profiles":[{"id":"a/b","name":"Evil"},{"id":"ok-1","name":""}]}""", "", "", true)]
    [InlineData("""{"current":"local-a","profiles":[""" + Ann + """,{"id":5,"name":"Cy"},""" + Bo + "]}", "local-a", "local-a,local-b", true)]
    [InlineData("""{"current":"local-b","profiles":[""" + Ann + """,{"id":"local-c","name":"\udc00x"},""" + Bo + "]}", "local-b", "local-a,local-b", true)]
    [InlineData("""{"current":"local-a","profiles":[""" + Ann + "," + Bo + """,{"id":"local-c","na""", "local-a", "local-a,local-b", true)]
    [InlineData("""{"current":"local-a","profiles":[""" + Ann + "," + Ann + "]}", "local-a", "local-a", true)]
    [InlineData("""{"current":"local-z","profiles":[""" + Ann + "]}", "", "local-a", true)]
    public void AProfileFileNotWhollyReadableGoesAsideAndItsReadableProfilesStay(string content, string current, string kept, bool aside)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, LocalProfileNetwork.FileName);
        File.WriteAllText(file, content);
        // Dropping empty parts turns an empty kept value into no ids; a plain split would give one
        // empty id.
        string[] keptIds = kept.Split(',', StringSplitOptions.RemoveEmptyEntries);

        // Loading alone does the repair. A file cut off in its third profile still yields the
        // first two, a repeated id is kept once, and a current id that matches no profile leaves
        // nobody logged in.
        var s = new LocalProfileNetwork(dir);
        Assert.Equal(current, s.AccessTokenUserId ?? "");
        // Read from disk before any login, so the kept profiles must already have been written
        // back, even when there are none.
        Assert.Equal(keptIds, StoredIds());
        var asideFiles = Directory.GetFiles(dir, LocalProfileNetwork.FileName + ".unreadable-*");
        if (aside)
        {
            Assert.Equal(content, File.ReadAllText(Assert.Single(asideFiles)));
            Assert.Contains(world.Log.Errors, e => e.Contains("moved to", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(asideFiles);
            Assert.Empty(world.Log.Errors);
        }

        // The next login adds its profile to the kept ones; the next launch sees them all.
        Assert.True(s.LogIn("Dee").LoggedIn);
        Assert.Equal(keptIds.Length + 1, StoredIds().Length);
        // The kept profiles stay first and in their old order, with the new one after them.
        Assert.Equal(keptIds, StoredIds()[..keptIds.Length]);
        Assert.Equal(s.AccessTokenUserId, new LocalProfileNetwork(dir).AccessTokenUserId);

        // Parses the file directly, so it shows what is on disk and not what LocalProfileNetwork
        // holds in memory. ToArray copies the ids out before the document is disposed.
        string[] StoredIds()
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.GetProperty("profiles").EnumerateArray().Select(p => p.GetProperty("id").GetString()!).ToArray();
        }
    }

    [Fact]
    public void WhileTheNameIsTypedKeysPressNoButtonPauseNothingAndPickNoPiece()
    {
        var d = GameSceneDriver.Start();
        // Must be set before the login button is clicked, so that the click opens the name panel
        // of this network.
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
        d.Hud.ShowHighScore();
        d.Step();
        SceneButtons.Find(d.Hud.panelLeader!, "LoginButton").Click();
        d.Step();

        // Each letter arrives as text and as the key under it: P is also the pause key, 1 picks a piece.
        foreach (var (ch, key) in new[] { ('p', Key.Pause), (' ', Key.Space), ('1', Key.D1), ('x', Key.Tab) })
        {
            Input.AddText(ch);
            d.Key(key);
        }
        // Waits before checking, so that a pause or button press that takes effect late would also
        // be noticed.
        d.Wait(0.6f);

        Assert.Equal("p 1x", Panel().Typed);
        Assert.False(d.Hud.pause!.activeSelf);
        Assert.Null(d.Game.currSelectionBlock);
        Assert.Null(Ui.Focused);
        Assert.True(d.Hud.panelLeader!.activeSelf);

        d.Key(Key.Escape);    // cancels the name, not the leaderboard under it
        d.Wait(0.6f);
        Assert.Null(SceneQuery.FindRoot("NameEntry"));
        Assert.True(d.Hud.panelLeader.activeSelf);
        // Text entry has to end together with the panel.
        Assert.False(Input.TextEntryActive);
    }
}
