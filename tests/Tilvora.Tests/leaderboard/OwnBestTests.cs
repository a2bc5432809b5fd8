/*
 * Plays the login and upload of a player's best score against a real SQLite file, with preferences
 * and profiles as files in the same temporary directory. The constructor points the static
 * Platform services at that directory, so the panel, DataManager and the tests work on one shared
 * state, and Dispose puts the data path back. LogIn drives the leaderboard panel frame by frame,
 * Upload sends one entry through the game's client, and Held reads the stored score back over the
 * database's address. The tests compare the online score with the local best after the two have
 * been made to differ.
 */
using Microsoft.Data.Sqlite;
using Tilvora.Database;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The player's best on the game's own database, over real files: preferences, profiles and the
/// database in one data directory. A store lost or moved aside must not cost the online best.
/// </summary>
public sealed class OwnBestTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so savedPath below is
    /// read after this reset and before the constructor changes the path.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-own-" + Guid.NewGuid().ToString("N")[..8]);
    readonly string savedPath = Tilvora.Platform.Platform.PersistentDataPath;
    readonly EmbeddedDatabase database;
    /// <summary>
    /// Not readonly: a test swaps in a second store over the same path, and Dispose releases
    /// whichever is current.
    /// </summary>
    FilePreferenceStore prefs;

    public OwnBestTests()
    {
        Directory.CreateDirectory(dir);
        Tilvora.Platform.Platform.PersistentDataPath = dir;
        database = new EmbeddedDatabase(Path.Combine(dir, "database.sqlite"), "Leaderboard");
        Tilvora.Platform.Platform.Http = new EmbeddedDatabaseHandler(database);
        Tilvora.Platform.Platform.Prefs = prefs = new FilePreferenceStore(Path.Combine(dir, "prefs.json"));
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
    }

    public void Dispose()
    {
        prefs.Dispose();
        database.Dispose();
        // Pooled connections keep the file open after the database is disposed, and on Windows
        // that would make the directory's deletion fail.
        SqliteConnection.ClearAllPools();
        Tilvora.Platform.Platform.PersistentDataPath = savedPath;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static LocalProfileNetwork Profiles => (LocalProfileNetwork)Tilvora.Platform.Platform.Social;

    int Held(string id)
    {
        // Asks for the Score child alone, so the body is a bare number. An absent entry answers
        // "null", which int.Parse rejects with an exception instead of passing as 0.
        var request = WebRequest.Get(EmbeddedDatabaseHandler.BaseUrl + "/Leaderboard/" + id + "/Score.json").Wait();
        Assert.True(request.Succeeded, request.Error);
        return int.Parse(request.Text, System.Globalization.CultureInfo.InvariantCulture);
    }

    static void Upload(LeaderConfig entry)
    {
        // Null means no answer yet. 1 is expected even when the board keeps a higher score, as
        // with the 430 sent against 1590 below.
        int? status = null;
        GameFirebaseConfig.Instance.SaveScore(entry, s => status = s);
        TestWorld.StepUntil(() => status != null, "the upload");
        Assert.Equal(1, status);
    }

    /// <summary>Logs the profile in through the panel, as a player does, and waits for its lookup and upload.</summary>
    static LeaderManager LogIn(string name)
    {
        Assert.True(Profiles.LogIn(name).LoggedIn);
        var panel = LeaderPanel.Build(UiBuilder.Canvas().transform).GetComponent<LeaderManager>()!;
        panel.gameObject.SetActive(true);
        panel.StartLeader();
        panel.AuthCallback(LoginResult.Success());
        // The own entry must be stored as well as the loading sign hidden, since the sign alone
        // does not show that the lookup brought an entry.
        TestWorld.StepUntil(() => !panel.panelLoading!.activeSelf && DataManager.GetMeLeader() != null, "the login");
        // Thirty frames of 1/60 s give the upload that follows the lookup half a second of game
        // time.
        TestWorld.Frames(30, 1f / 60f);
        return panel;
    }

    [Fact]
    public void WithThePreferencesMovedAsideTheLoginTakesBackTheBestAndALaterGameDoesNotLowerIt()
    {
        DataManager.SetBest(1590);
        LogIn("Ann");
        string id = Profiles.AccessTokenUserId!;
        Assert.Equal(1590, Held(id));

        // The store lets go of its file before the move, and the new one then finds nothing at
        // that path. The profiles and the database stay where they were.
        prefs.Dispose();
        File.Move(Path.Combine(dir, "prefs.json"), Path.Combine(dir, "prefs.json.unreadable-1"));
        Tilvora.Platform.Platform.Prefs = prefs = new FilePreferenceStore(Path.Combine(dir, "prefs.json"));
        Tilvora.Platform.Platform.Social = new LocalProfileNetwork(dir);
        // Below the 1590 held online, so a login that kept the local value would show 430.
        DataManager.SetBest(430);

        var panel = LogIn("Ann");
        Assert.Equal(1590, DataManager.GetBest());
        Assert.Equal(UIManager.FormatScore(1590), panel.leaderMe!.textScore!.text);
        Assert.DoesNotContain(world.Log.Lines, l => l.message.Contains("not taken as the best score", StringComparison.Ordinal));

        Upload(new LeaderConfig(id, "Ann", "VN") { Score = 430 });
        Assert.Equal(1590, Held(id));
        Assert.Contains(world.Log.Lines, l => l.message.Contains("Leaderboard holds 1590 under this id", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1595, 430)]       // no game ends on it
    [InlineData(20_000_000, 430)] // past what play reaches
    public void AScoreNoGameReachesIsNotTakenAsTheBest(int held, int best)
    {
        // Logs in without the panel to learn the id, so that the entry can be planted before the
        // panel's lookup runs.
        Assert.True(Profiles.LogIn("Ann").LoggedIn);
        string id = Profiles.AccessTokenUserId!;
        Assert.True(WebRequest.Put(EmbeddedDatabaseHandler.BaseUrl + "/Leaderboard/" + id + ".json",
            System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(LeaderUpload.Of(new LeaderConfig(id, "Ann", "VN") { Score = held }, id)))).Wait().Succeeded);
        DataManager.SetBest(best);
        LogIn("Ann");
        Assert.Equal(best, DataManager.GetBest());
        // The unchanged best would also result from a lookup that found nothing; the log line
        // shows the held score was read and turned down.
        Assert.Contains(world.Log.Lines, l => l.message.Contains("not taken as the best score: no game reaches it", StringComparison.Ordinal));
    }
}
