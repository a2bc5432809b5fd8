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

    static double Share(Png shot, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) { all++; if (test(shot[x, y])) hit++; }
        return (double)hit / all;
    }

    static bool Green((byte r, byte g, byte b, byte a) c) => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 30;
    // The own row's warm highlight.
    static bool Gold((byte r, byte g, byte b, byte a) c) => c.r > 230 && c.g > 200 && c.b is > 120 and < 200;

    [WindowFact]
    public void AfterAGameThePlayerLogsInByNameAndSeesTheOwnRowAndTheRankingWithTheScore()
    {
        string script =
            $"click {At(68, -60)}\n" +               // the score board's leaderboard button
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
        Assert.True(Share(before, 120, rowTop, 420, rowBottom, Green) > 0.5, "no login button before the login");
        Assert.True(Share(after, 60, rowTop, 480, rowBottom, Gold) > 0.4, "no own row after the login");
        // Right of the avatar disc, whose colour follows the random profile id and may be green.
        Assert.True(Share(after, 160, rowTop, 420, rowBottom, Green) < 0.05, "the login button stayed");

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
}
