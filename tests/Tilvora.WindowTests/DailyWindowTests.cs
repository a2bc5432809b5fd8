using System.Text;
using System.Text.Json;
using Tilvora.Database;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>The real program plays today's game from the home screen's DAILY button to its upload into the embedded database.</summary>
[Collection(WindowCollection.Name)]
public sealed class DailyWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    const string PressDaily = "click DailyButton";

    /// <summary>
    /// Today's game played by the keys, each move the one that leaves the fewest places for any
    /// piece (so the game ends soon), as a script, with the score it must reach.
    /// </summary>
    static (string script, int score, int moves, string record) ShortGame(DateOnly day)
    {
        var m = new GameModel();
        m.Start(DailySeed.For(day));
        m.Deal();
        var probe = new GameModel();
        var script = new StringBuilder();
        var record = new MoveRecord();
        int cx = -1, cy = -1, moves = 0;
        while (!m.IsOver)
        {
            var best = FewestPlaces(m, probe);
            var shape = Config.GetArrayBlockFromType(m.Queued(best.slot))!;
            int w = shape.GetLength(0), h = shape.GetLength(1);
            // A key pick starts where the piece fits nearest the last aim (the centre at first).
            (cx, cy) = KeyStart(m, m.Queued(best.slot), w, h, cx, cy);
            script.Append("key ").Append(best.slot + 1).Append('\n');
            for (; cx < best.x; cx++) script.Append("key Right\n");
            for (; cx > best.x; cx--) script.Append("key Left\n");
            for (; cy < best.y; cy++) script.Append("key Up\n");
            for (; cy > best.y; cy--) script.Append("key Down\n");
            script.Append("key Enter\nwait 0.8\n");
            if (!m.Play(best.slot, best.x, best.y).Legal) throw new InvalidOperationException("the chosen move is refused");
            record.Append(best.slot, best.x, best.y);
            moves++;
        }
        return (script.ToString(), m.Score, moves, record.ToString());
    }

    /// <summary>Where the game puts a piece picked by key: the fitting place nearest the last aim, the centre when it fits nowhere.</summary>
    static (int x, int y) KeyStart(GameModel m, int type, int w, int h, int lastX, int lastY)
    {
        int cx = (10 - w) / 2, cy = (10 - h) / 2;
        int fromX = lastX < 0 ? cx : Math.Clamp(lastX, 0, 10 - w), fromY = lastY < 0 ? cy : Math.Clamp(lastY, 0, 10 - h);
        int bestX = cx, bestY = cy, best = int.MaxValue;
        for (int y = 0; y <= 10 - h; y++)
            for (int x = 0; x <= 10 - w; x++)
            {
                int d = (x - fromX) * (x - fromX) + (y - fromY) * (y - fromY);
                if (d >= best || !m.Fits(type, x, y)) continue;
                (best, bestX, bestY) = (d, x, y);
            }
        return (bestX, bestY);
    }

    /// <summary>The legal move after which the fewest (type, anchor) places remain.</summary>
    static (int slot, int x, int y) FewestPlaces(GameModel m, GameModel probe)
    {
        (int slot, int x, int y, int room) best = (-1, 0, 0, int.MaxValue);
        for (int slot = 0; slot < GameModel.Slots; slot++)
            for (int x = 0; x < GameModel.Size; x++)
                for (int y = 0; y < GameModel.Size; y++)
                {
                    if (m.Queued(slot) < 0 || !m.Try(m.Queued(slot), x, y).Legal) continue;
                    Array.Copy(m.Outcome, probe.Board, 100);
                    int room = 0;
                    for (int t = 0; t < Config.TOTAL_BLOCK; t++)
                        for (int ax = 0; ax < 10; ax++)
                            for (int ay = 0; ay < 10; ay++)
                                if (probe.Fits(t, ax, ay)) room++;
                    if (room < best.room) best = (slot, x, y, room);
                }
        return (best.slot, best.x, best.y);
    }

    [WindowFact]
    public void TodaysGameFromTheHomeScreenCountsAndReachesTheDatabaseProven()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var (moves, score, count, _) = ShortGame(today);
        var data = GameProgram.NewTempDir("data");
        GameProgram.WriteSettings(data, new Dictionary<string, string> { ["GEO_URL"] = "", ["INTER_FILL"] = "never", ["VIDEO_FILL"] = "never" });
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["FbId"] = "42",
            ["leader_me"] = "{\"CountryCode\":\"VN\",\"FbId\":\"42\",\"Score\":0,\"UserName\":\"Ánh\"}",
            ["savegame"] = "", ["bestscore"] = 10,
        }));

        var run = program.Run("wait 1\nsettle\n" + PressDaily + "\nwait 1\n" + moves + "wait 3\nsettle\ncapture over.png\nquit\n", data, 7, scene: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        Assert.Contains($"Daily game of {DailySeed.Key(today)} counted: {score}", run.Log);
        var prefs = run.Prefs();
        Assert.Equal(DailySeed.Key(today), prefs["daily_played"].GetString());
        Assert.Equal(score, prefs["daily_score"].GetInt32());
        Assert.Equal("", prefs.TryGetValue("daily_unsent", out var unsent) ? unsent.GetString() : "");

        using var db = new EmbeddedDatabase(Path.Combine(data, "database.sqlite"), "Leaderboard");
        var stored = db.Handle("GET", "/Daily/" + DailySeed.Key(today) + ".json", "", null).Body;
        var (proven, refused) = DailyBoard.Prove(DailySeed.For(today), stored);
        Assert.Equal(0, refused);
        var entry = Assert.Single(proven);
        Assert.Equal(("42", score, "Ánh", count * 2), (entry.FbId, entry.Score, entry.UserName, entry.Record.Length));
    }

    /// <summary>
    /// Today's board from the home screen, its row pressed: the game replays in the window with
    /// its pieces, at four times the pace after two presses of the faster button, to its end,
    /// leaving the player's own store as it was.
    /// </summary>
    [WindowFact]
    public void ARowOfTodaysBoardIsWatchedToItsEnd()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var (_, score, count, record) = ShortGame(today);
        var data = GameProgram.NewTempDir("data");
        GameProgram.WriteSettings(data, new Dictionary<string, string> { ["GEO_URL"] = "", ["INTER_FILL"] = "never", ["VIDEO_FILL"] = "never" });
        using (var db = new EmbeddedDatabase(Path.Combine(data, "database.sqlite"), "Leaderboard"))
        {
            string entry = JsonSerializer.Serialize(new { CountryCode = "VN", FbId = "p1", Score = score, UserName = "Linh", Record = record, Version = 1 });
            Assert.Equal(200, db.Handle("PUT", "/Daily/" + DailySeed.Key(today) + "/p1.json", "", Encoding.UTF8.GetBytes(entry)).Status);
        }
        const string PressBoard = "click DailyBoardButton", PressFirstRow = "click 270 330", PressFaster = "click ReplayFaster";
        var run = program.Run("wait 1\nsettle\n" + PressBoard + "\nwait 0.6\nsettle\nwait 0.5\ncapture board.png\n" + PressFirstRow +
            "\nwait 1.5\ncapture watching.png\n" + PressFaster + "\n" + PressFaster + "\nwait " + (count * 0.5 + 4).ToString(System.Globalization.CultureInfo.InvariantCulture) +
            "\ncapture end.png\nkey Escape\nwait 1\nquit\n", data, 7, scene: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        Assert.Contains($"Replay ended after {count} moves at {score}", run.Log);
        Assert.False(run.Prefs().ContainsKey("daily_played"));
        Assert.False(run.Prefs().ContainsKey("savegame") && run.Prefs()["savegame"].GetString()!.Length > 0, "the replay saved a game of the player's");
    }
}
