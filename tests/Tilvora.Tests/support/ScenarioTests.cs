/*
 * Checks how Scenario finds, validates and applies scenario folders, mostly on folders written for
 * the occasion under a temporary root. xUnit builds a new instance for each test case, so each has
 * its own root, and Dispose deletes it afterwards. A test normally calls Make to write a folder,
 * then Scenario.Find to load it, and then looks at the loaded values, the refusal, or what
 * StepsIn, CopyData or SeedDatabase does with a separate data directory. The last theory reads the
 * repository's own scenarios instead and writes nothing.
 */
using System.Text.Json;
using Tilvora.Database;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Scenario folders: finding one, copying its data without overwriting, seeding the database; and the repository's own.</summary>
public sealed class ScenarioTests : IDisposable
{
    /// <summary>
    /// Only a path: the directory comes into being when a test first creates something below it.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "tilvora-scenarios-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A case that wrote nothing has no root to delete; the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed here too.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes one scenario folder and returns its path. Keys of data are file names inside the data
    /// folder, which is created even when data is null; a null database leaves the seed file out.
    /// </summary>
    string Make(string name, string description, Dictionary<string, string>? data = null, string? database = null)
    {
        string folder = Path.Combine(root, name);
        // Creates the missing parents as well, so the scenario folder and the root exist before
        // the description is written.
        Directory.CreateDirectory(Path.Combine(folder, Scenario.DataFolder));
        File.WriteAllText(Path.Combine(folder, Scenario.FileName), description);
        foreach (var (file, text) in data ?? []) File.WriteAllText(Path.Combine(folder, Scenario.DataFolder, file), text);
        if (database != null) File.WriteAllText(Path.Combine(folder, Scenario.DatabaseSeed), database);
        return folder;
    }

    [Fact]
    public void FindsByNameOrFolderAndNamesTheChoicesWhenThereIsNone()
    {
        string folder = Make("board", """{"about": "a board", "seed": 3, "scene": "GameScene", "steps": ["wait 0.5", "click 130 555"]}""");
        Make("home", """{"steps": []}""");
        // A folder without a description file must not be offered among the choices in the error
        // below.
        Directory.CreateDirectory(Path.Combine(root, "not-a-scenario"));

        var byName = Scenario.Find("board", root);
        // The second argument names a directory that does not exist, so this lookup can succeed
        // only through the folder path itself.
        var byFolder = Scenario.Find(folder, Path.Combine(root, "elsewhere"));
        foreach (var s in new[] { byName, byFolder })
            Assert.Equal(("board", "a board", (int?)3, (string?)"GameScene", "wait 0.5|click 130 555"),
                (s.Name, s.About, s.Seed, s.Scene, string.Join('|', s.Steps)));
        var home = Scenario.Find("home", root);
        // Seed and scene left out of the description come back as null, not as defaults.
        Assert.Equal(((int?)null, (string?)null), (home.Seed, home.Scene));

        var e = Assert.Throws<ArgumentException>(() => Scenario.Find("scoreboard", root));
        Assert.Contains("board, home,", e.Message);
        Assert.DoesNotContain("not-a-scenario", e.Message);
    }

    [Theory]
    [InlineData("""{"steps": ["jump 3"]}""", "unknown command")]
    [InlineData("""{"steps": ["click 3"]}""", "takes 2")]
    [InlineData("""{"steps": "wait 1"}""", "cannot be read")]
    [InlineData("""{"seed": 3""", "cannot be read")]
    [InlineData("[]", "no object")]
    public void RefusesADescriptionItCannotPlay(string description, string why)
    {
        Make("bad", description);
        // ThrowsAny accepts derived types, where Throws wants the exact one; the next line then
        // narrows the result to the two kinds of refusal allowed.
        var e = Assert.ThrowsAny<Exception>(() => Scenario.Find("bad", root));
        Assert.True(e is ArgumentException or FormatException, e.ToString());
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Each entry reads kind:path or kind:path:text, the path being relative to the scenario
    /// folder. Two kinds are handled by the test itself: "text" writes the third part into the
    /// file, and "steps" takes its second part as a step. Other kinds go to HostileFiles.Plant.
    /// </summary>
    public static TheoryData<string, string> HostileFolders => new()
    {
        // what is planted where, the reason the refusal gives
        { "fifo:scenario.json", "not a plain file" },
        { "link-out:scenario.json", "symbolic link" },
        { "fifo:data/prefs.json", "not a plain file" },
        { "link-out:data/prefs.json", "symbolic link" },
        { "link-to-zero:data/prefs.json", "symbolic link" },
        { "dangling-link:data/settings.json", "dangling symbolic link" },
        { "directory:data/sub", "is a directory" },
        { "huge:data/prefs.json", "larger than" },
        { "link-out:data", "symbolic link" },
        { "fifo:database.json", "not a plain file" },
        { "huge:database.json", "larger than" },
        { "text:database.json:[1,2]", "must be an object" },
        { "text:database.json:\"x\"", "must be an object" },
        { "text:database.json:{\"a\":", "cannot be read" },
        { "steps:capture /tmp/anywhere.png", "captures only into its data directory" },
        { "steps:capture ../../escape.png", "captures only into its data directory" },
        { "steps:capture sub/../../escape.png", "captures only into its data directory" },
        { "steps:wait 99999999999", "wait takes 0 to 600 seconds" },
    };

    /// <summary>
    /// A scenario folder may come from anyone: everything in it is read when it is loaded, only as
    /// plain files inside it and bounded in size, and a folder that breaks a rule is one clear
    /// refusal, never a hang, a crash or a write outside the run's data directory.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileFolders))]
    public async Task AHostileFolderIsRefusedWithItsReason(string planted, string why)
    {
        // The fifo kind runs the mkfifo command, so on Windows every case ends here and passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string beside = Path.Combine(root, "beside");
        Directory.CreateDirectory(beside);
        // The limit of 3 keeps later colons in the last part: text:database.json:{"a": gives
        // "text", "database.json" and {"a": with its colon.
        var parts = planted.Split(':', 3);
        // For "steps" the tested step follows a valid one, so the refusal has to come from looking
        // past the first step.
        string description = parts[0] == "steps" ? JsonSerializer.Serialize(new { steps = new[] { "wait 0.5", parts[1] } }) : """{"steps": ["wait 0.5"]}""";
        string folder = Make("hostile", parts[1] == Scenario.FileName ? "" : description,
            new() { ["settings.json"] = "{\"GEO_URL\":\"\"}" });
        if (parts[0] == "text") File.WriteAllText(Path.Combine(folder, parts[1]), parts[2]);
        else if (parts[0] != "steps")
        {
            // Plant needs the name free, since mkfifo, creating a link and FileMode.CreateNew all
            // fail on an existing entry. Make has already written the description and the data
            // folder with settings.json, hence the recursive delete for link-out:data.
            string at = Path.Combine(folder, parts[1]);
            if (File.Exists(at)) File.Delete(at);
            if (Directory.Exists(at)) Directory.Delete(at, true);
            HostileFiles.Plant(parts[0], at, beside);
        }

        // Opening a fifo nobody writes to can block forever, so the load runs on a pool thread and
        // is awaited for 10 seconds at most. A hang then surfaces as a TimeoutException, which
        // fails the exact-type check.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => Task.Run(() => Scenario.Find(folder, root)).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.Contains(why, e.Message);
        // Plant wrote "outside" into the link's target; finding it unchanged shows that loading
        // did not write through the link.
        if (planted.StartsWith("link-out", StringComparison.Ordinal)) Assert.Equal("outside", File.ReadAllText(Path.Combine(beside, "outside.txt")));
    }

    [Fact]
    public void AScenariosCaptureLandsInTheRunsDataDirectory()
    {
        Make("shot", """{"steps": ["wait 0.5", "capture shots/screen.png", "click 1 2"]}""");
        string data = Path.Combine(root, "data-dir");
        // Only the capture step is rewritten, its relative path joined to the data directory; the
        // steps around it keep their text and order.
        Assert.Equal(["wait 0.5", "capture " + Path.Combine(data, "shots/screen.png"), "click 1 2"], Scenario.Find("shot", root).StepsIn(data));
    }

    [Fact]
    public void CopiesItsDataButKeepsTheFilesAlreadyThere()
    {
        Make("s", "{}", new() { ["prefs.json"] = "{\"bestscore\":5}", ["settings.json"] = "{\"GEO_URL\":\"\"}" });
        string data = Path.Combine(root, "data-dir");
        Directory.CreateDirectory(data);
        // Differs from the scenario's own settings.json, so the last assertion can tell a kept
        // file from an overwritten one.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"INTER_FILL\":\"never\"}");

        Scenario.Find("s", root).CopyData(data);
        Assert.Equal("{\"bestscore\":5}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal("{\"INTER_FILL\":\"never\"}", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [Fact]
    public void SeedsAnEmptyDatabaseOnlyAndRefusesANodeTheDatabaseRefuses()
    {
        Make("s", "{}", database: """{"Leaderboard": {"7": {"CountryCode": "VN", "FbId": "7", "Score": 90, "UserName": "Ánh"}}}""");
        string data = Path.Combine(root, "data-dir");
        Directory.CreateDirectory(data);
        var scenario = Scenario.Find("s", root);
        scenario.SeedDatabase(data, "Leaderboard");
        string file = Path.Combine(data, GameBoot.DatabaseFile);
        // Each database is disposed before the file is seeded or opened again, so the next user
        // finds it closed.
        using (var db = new EmbeddedDatabase(file, "Leaderboard"))
        {
            Assert.Equal("{\"CountryCode\":\"VN\",\"FbId\":\"7\",\"Score\":90,\"UserName\":\"Ánh\"}", db.Handle("GET", "/Leaderboard/7.json", "", null).Body);
            // Moves the score from the seeded 90 to 120, so a second seeding that overwrote the
            // file would show up as 90.
            db.Handle("PUT", "/Leaderboard/7/Score.json", "", "120"u8.ToArray());
        }
        // A database that is there already is the run's own: seeding again leaves it alone.
        scenario.SeedDatabase(data, "Leaderboard");
        using (var db = new EmbeddedDatabase(file, "Leaderboard"))
            Assert.Equal("120", db.Handle("GET", "/Leaderboard/7/Score.json", "", null).Body);

        // The key with a dollar sign is what gets refused. A fresh directory is used because
        // seeding leaves an existing database alone, and the bad key would then go unnoticed.
        Make("bad-key", "{}", database: """{"Leader$board": {"a": 1}}""");
        string other = Path.Combine(root, "other-dir");
        Directory.CreateDirectory(other);
        Assert.Throws<InvalidDataException>(() => Scenario.Find("bad-key", root).SeedDatabase(other, "Leaderboard"));
    }

    static string RepoScenarios() => Path.Combine(RepoFiles.Root, "scenarios");

    /// <summary>
    /// One case per name that Scenario.Names returns, so a newly added scenario is checked without
    /// touching this test.
    /// </summary>
    public static TheoryData<string> RepoScenarioNames => new(Scenario.Names(RepoScenarios()));

    /// <summary>The repository's scenarios load, open a scene the game has, and never ask an outside service.</summary>
    [Theory]
    [MemberData(nameof(RepoScenarioNames))]
    public void EachRepositoryScenarioLoadsAndStaysOffline(string name)
    {
        var s = Scenario.Find(name, RepoScenarios());
        Assert.False(string.IsNullOrWhiteSpace(s.About), name + " says nothing about what it shows");
        if (s.Scene != null) Assert.Contains(s.Scene, Scenes.Openable);
        // Both settings.json and prefs.json must exist, as a missing file throws here. GetProperty
        // throws likewise when GEO_URL is absent, so each scenario has to state it.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.Folder, Scenario.DataFolder, "settings.json")));
        Assert.Equal("", settings.RootElement.GetProperty("GEO_URL").GetString());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.Folder, Scenario.DataFolder, "prefs.json")));
        // The saved board is optional, but when present it needs 100 comma-separated entries, one
        // for each cell of the 10 x 10 board. Split keeps empty entries, so this amounts to
        // exactly 99 commas.
        if (prefs.RootElement.TryGetProperty("savegame", out var board))
            Assert.Equal(100, board.GetString()!.Split(',').Length);
    }
}
