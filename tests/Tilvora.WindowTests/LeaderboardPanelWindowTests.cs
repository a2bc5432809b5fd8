using System.Text.Json;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The leaderboard as a player reaches it: a game ends, the score board's leaderboard button opens
/// the panel, the player logs in by typing a name, and the own row and the ranking show the score,
/// kept in the game's own database.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardPanelWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // After a game: the score board's leaderboard button, then the panel's login and own row, and the name panel's OK.
    static readonly ScenePoints.Spot[] Game = ScenePoints.Of(GameProgram.GameScene,
        ["GameOver/ScoreBoard/LeaderButton", "PanelLeader/LoginButton", "PanelLeader/OwnRow/Background", "PanelLeader/OwnRow/PicturePlaceholder", "OkButton"],
        prepare: () => NameEntryPanel.Open(_ => { }, () => { }));

    // The home screen's leaderboard with five rows: LOCAL, the own row and its picture, each row's flag.
    static readonly ScenePoints.Spot[] Home = ScenePoints.Of(GameProgram.HomeScene,
        ["PanelLeader/LocalButton", "PanelLeader/OwnRow/Background", "PanelLeader/OwnRow/PicturePlaceholder", .. Enumerable.Range(0, 5).Select(i => $"PanelLeader/Rows/LeaderRow[{i}]/Flag")],
        prepare: () =>
        {
            ScenePoints.Press("LeaderButton");
            // The empty database answers first, so the rows given here are not cleared by it.
            var panel = SceneMap.Find("PanelLeader").GetComponent<LeaderManager>()!;
            ScenePoints.SettleUntil(() => panel.panelLoading is { activeInHierarchy: false }, "the leaderboard's first answer");
            var players = Enumerable.Range(0, 5).Select(i => new LeaderConfig { CountryCode = "VN", FbId = "p" + i, Score = 100 - i, UserName = "P" + i }).ToList();
            panel.ProcessData(1, players);
        });

    static bool Green((byte r, byte g, byte b, byte a) c) => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 30;
    // The own row's warm highlight.
    static bool Gold((byte r, byte g, byte b, byte a) c) => c.r > 230 && c.g > 200 && c.b is > 120 and < 200;

    [WindowFact]
    public void AfterAGameThePlayerLogsInByNameAndSeesTheOwnRowAndTheRankingWithTheScore()
    {
        string script =
            $"click {Game[0]}\n" +                   // the score board's leaderboard button
            "wait 1\ncapture before.png\n" +
            $"click {Game[1]}\n" +                   // LOG IN
            "wait 0.5\ntype Zoë Ünal\nwait 0.3\ncapture typing.png\n" +
            $"click {Game[4]}\n" +                   // OK
                                                     // The login's lookup, upload and reloaded ranking are answered by the time the requests fall quiet.
            "settle\nwait 0.5\ncapture after.png\nquit\n";
        var run = program.Open("scoreboard-new-best", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);

        var before = Png.Read(run.Captures[0]);
        var after = Png.Read(run.Captures[2]);
        // The login button's green stands where the own row comes; after the login the row's gold does.
        var (login, row, picture) = (Game[1], Game[2], Game[3]);
        int rowTop = row.Top + 7, rowBottom = row.Bottom - 7;
        Assert.True(before.Share(login.Left + 8, rowTop, login.Right - 8, rowBottom, Green) > 0.5, "no login button before the login");
        Assert.True(after.Share(row.Left + 15, rowTop, row.Right - 15, rowBottom, Gold) > 0.4, "no own row after the login");
        // Right of the avatar disc, whose colour follows the random profile id and may be green.
        Assert.True(after.Share(picture.Right + 5, rowTop, login.Right - 8, rowBottom, Green) < 0.05, "the login button stayed");

        var prefs = run.Prefs();
        string id = prefs["FbId"].GetString()!;
        Assert.StartsWith("local-", id);
        using var me = JsonDocument.Parse(prefs["leader_me"].GetString()!);
        Assert.Equal("Zoë Ünal", me.RootElement.GetProperty("UserName").GetString());
        Assert.Equal(id, me.RootElement.GetProperty("FbId").GetString());
        int best = prefs["bestscore"].GetInt32();
        Assert.True(best > 420, "the finished game's score should be the best");
        Assert.Equal(best, me.RootElement.GetProperty("Score").GetInt32());

        // The ranking reloaded after the upload holds the entry, read back from the game's database.
        using var ranking = JsonDocument.Parse(prefs["listbest_user"].GetString()!);
        var entry = Assert.Single(ranking.RootElement.GetProperty("Items").EnumerateArray());
        Assert.Equal((id, best), (entry.GetProperty("FbId").GetString(), entry.GetProperty("Score").GetInt32()));

        // A later launch knows the player: the profile and its id stay in the data directory.
        using var profiles = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "profiles.json")));
        Assert.Equal(id, profiles.RootElement.GetProperty("current").GetString());
    }

    static bool Red((byte r, byte g, byte b, byte a) c) => c.r > 180 && c.g < 90 && c.b < 90;
    static bool Dark((byte r, byte g, byte b, byte a) c) => c.r < 120 && c.g < 120 && c.b < 160;
    static bool Pale((byte r, byte g, byte b, byte a) c) => c.r > 215 && c.g > 215 && c.b > 215;

    /// <summary>Columns of a region that hold dark ink: how wide the text drawn there is.</summary>
    static int InkWidth(Png shot, int x0, int y0, int x1, int y1)
    {
        int first = -1, last = -1;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                if (Dark(shot[x, y])) { if (first < 0) first = x; last = x; break; }
        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>
    /// A logged-in player of Viet Nam with a score of 0, against sixty players of fifteen countries:
    /// ALL shows fifty rows and the own row "50+"; LOCAL shows only the four Vietnamese players,
    /// red flags on every row and no fifth row, and the own row the fifth place.
    /// </summary>
    [WindowFact]
    public void LocalShowsThePlayersCountryAndTheOwnRowTellsItsTruePlace()
    {
        var data = GameProgram.NewTempDir("data");
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["bestscore"] = 0,
            ["FbId"] = "me",
            ["leader_me"] = "{\"CountryCode\":\"VN\",\"FbId\":\"me\",\"Score\":0,\"UserName\":\"Me\"}",
        }));
        string script = "capture all.png\n" + $"click {Home[0]}\n" + "wait 0.3\nsettle\nwait 0.3\ncapture local.png\nquit\n";
        var run = program.Open("leaderboard-60", script, data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        var all = Png.Read(run.Captures[0]);
        var local = Png.Read(run.Captures[1]);

        // The own row's position, left of its picture: "50+" under ALL, one digit under LOCAL.
        var (row, picture) = (Home[1], Home[2]);
        int allWidth = InkWidth(all, row.Left + 3, row.Top + 17, picture.Left - 3, row.Bottom - 16);
        int localWidth = InkWidth(local, row.Left + 3, row.Top + 17, picture.Left - 3, row.Bottom - 16);
        Assert.True(allWidth >= 28, $"the own row's position under ALL is {allWidth} px wide, not \"50+\"");
        Assert.True(localWidth is > 4 and < 20, $"the own row's position under LOCAL is {localWidth} px wide, not one digit");

        // Inside each row's flag.
        var flags = Home[3..];
        bool Flag(Png shot, int i, Func<(byte r, byte g, byte b, byte a), bool> test, double share, bool above) =>
            shot.Share(flags[i].Left + 4, flags[i].Top + 4, flags[i].Right - 4, flags[i].Bottom - 4, test) is var s && (above ? s > share : s < share);
        for (int i = 0; i < 4; i++)
            Assert.True(Flag(local, i, Red, 0.6, true), $"LOCAL row {i + 1} has no Vietnamese flag");
        Assert.True(Flag(local, 4, Pale, 0.9, true), "LOCAL shows a fifth row");
        Assert.True(Flag(all, 4, Pale, 0.5, false), "ALL shows no fifth row's flag");
        Assert.True(Flag(all, 1, Red, 0.3, false), "ALL's second row should be another country's");
    }
}
