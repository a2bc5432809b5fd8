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

    // Reference pixels (720 x 1280, y up from the centre) to the script's 540 x 960 window.
    static string At(float x, float y) => $"{270 + x * 0.75f:0} {480 - y * 0.75f:0}";

    static bool Green((byte r, byte g, byte b, byte a) c) => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 30;
    // The own row's warm highlight.
    static bool Gold((byte r, byte g, byte b, byte a) c) => c.r > 230 && c.g > 200 && c.b is > 120 and < 200;

    [WindowFact]
    public void AfterAGameThePlayerLogsInByNameAndSeesTheOwnRowAndTheRankingWithTheScore()
    {
        string script =
            $"click {At(68, 20)}\n" +                // the score board's leaderboard button
            "wait 1\ncapture before.png\n" +
            $"click {At(0, 296)}\n" +                // LOG IN
            "wait 0.5\ntype Zoë Ünal\nwait 0.3\ncapture typing.png\n" +
            $"click {At(140, -20)}\n" +              // OK
                                                     // The login's lookup, upload and reloaded ranking are answered by the time the requests fall quiet.
            "settle\nwait 0.5\ncapture after.png\nquit\n";
        var run = program.Open("scoreboard-new-best", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);

        var before = Png.Read(run.Captures[0]);
        var after = Png.Read(run.Captures[2]);
        // The login button's green stands where the own row comes; after the login the row's gold does.
        const int rowTop = 236, rowBottom = 280;
        Assert.True(before.Share(120, rowTop, 420, rowBottom, Green) > 0.5, "no login button before the login");
        Assert.True(after.Share(60, rowTop, 480, rowBottom, Gold) > 0.4, "no own row after the login");
        // Right of the avatar disc, whose colour follows the random profile id and may be green.
        Assert.True(after.Share(160, rowTop, 420, rowBottom, Green) < 0.05, "the login button stayed");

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
        string script = "capture all.png\n" + $"click {At(140, 388)}\n" + "wait 0.3\nsettle\nwait 0.3\ncapture local.png\nquit\n";
        var run = program.Open("leaderboard-60", script, data);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        var all = Png.Read(run.Captures[0]);
        var local = Png.Read(run.Captures[1]);

        // The own row's position, left of its picture: "50+" under ALL, one digit under LOCAL.
        int allWidth = InkWidth(all, 55, 246, 112, 271), localWidth = InkWidth(local, 55, 246, 112, 271);
        Assert.True(allWidth >= 28, $"the own row's position under ALL is {allWidth} px wide, not \"50+\"");
        Assert.True(localWidth is > 4 and < 20, $"the own row's position under LOCAL is {localWidth} px wide, not one digit");

        // Row i's flag stands at x 375, y 329 + 64.5 i.
        for (int i = 0; i < 4; i++)
        {
            int y = (int)(329 + 64.5 * i);
            Assert.True(local.Share(362, y - 9, 390, y + 9, Red) > 0.6, $"LOCAL row {i + 1} has no Vietnamese flag");
        }
        int fifth = (int)(329 + 64.5 * 4);
        Assert.True(local.Share(362, fifth - 9, 390, fifth + 9, Pale) > 0.9, "LOCAL shows a fifth row");
        Assert.True(all.Share(362, fifth - 9, 390, fifth + 9, Pale) < 0.5, "ALL shows no fifth row's flag");
        Assert.True(all.Share(362, 329 + 65 - 9, 390, 329 + 65 + 9, Red) < 0.3, "ALL's second row should be another country's");
    }
}
