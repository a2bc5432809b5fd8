/*
 * Checks the statistics from both ends: games fed in through StatsBook.RecordGameEnd and NoteMove,
 * and store files written by hand and then read. The first class works on the store that
 * TestWorld.Reset provides and also tests GameTally, the count of the game still running, as text.
 * The second writes JSON to a file, points the static Platform.Prefs at it and checks what
 * StatsBook.Read makes of old or damaged values. StatsBook's clock and Platform.Prefs are static
 * state, so a test resets the world first, then sets them, then plays or reads. Moves go into the
 * running tally and reach the totals only when RecordGameEnd is called.
 */
using System.Text.Json;
using Tilvora.Platform;
using Tilvora.Statistics;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The figures the statistics keep, worked out from the games a player finished.</summary>
public sealed class StatsBookTests
{
    static readonly DateTime Start = new(2027, 1, 2, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>Finishes one game per score, each a minute after the last, with no moves of its own.</summary>
    static TestWorld Played(IEnumerable<int> scores)
    {
        // Reset comes before the clock is set and the games are recorded, so the figures start
        // from an empty store.
        var world = TestWorld.Reset();
        int minute = 0;
        // The lambda captures the variable, not its value, so each later increment moves the
        // clock. Game number i, counted from zero, is dated Start plus i minutes.
        StatsBook.UtcNow = () => Start.AddMinutes(minute);
        foreach (int s in scores)
        {
            StatsBook.RecordGameEnd(s);
            minute++;
        }
        return world;
    }

    /// <summary>
    /// Worked figures: twelve games score 10 to 120, so the last ten are 30 to 120, 750 / 10 = 75,
    /// and all twelve give 780 / 12 = 65. 10 and 15 average 12.5, kept as 13. Two largest ints and
    /// a zero give 4294967294 / 3, rounded up to 1431655765, which needs a sum wider than int. For
    /// 0 to 100 the last ten sum to 955, so 95.5 becomes 96, and all give 5050 / 101 = 50. Null
    /// stands for an average over no games.
    /// </summary>
    public static TheoryData<string, int[], int, int?, int?, int, int> Games => new()
    {
        // name, scores in the order played, games, last-10 average, all-games average, best, kept scores
        { "none yet", [], 0, null, null, 0, 0 },
        { "one game", [120], 1, 120, 120, 120, 1 },
        { "twelve games: the last ten leave the first two out", Enumerable.Range(1, 12).Select(i => i * 10).ToArray(), 12, 75, 65, 120, 12 },
        { "averages round half up", [10, 15], 2, 13, 13, 15, 2 },
        { "scores at the largest int neither overflow nor wrap", [int.MaxValue, int.MaxValue, 0], 3, 1_431_655_765, 1_431_655_765, int.MaxValue, 3 },
        { "101 games keep the last 100 scores but average all 101", Enumerable.Range(0, 101).ToArray(), 101, 96, 50, 100, 100 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void EachFigureFollowsItsRule(string name, int[] scores, int games, int? last10, int? all, int best, int kept)
    {
        Played(scores);
        var f = StatsBook.Read();
        Assert.True(games == f.Games, name + ": games");
        Assert.True(last10 == f.AverageLast10, $"{name}: last 10 average {f.AverageLast10}");
        Assert.True(all == f.AverageAll, $"{name}: all-games average {f.AverageAll}");
        Assert.True(best == f.Best, name + ": best");
        Assert.Equal(kept, f.Scores.Count);
        // The oldest fall out; the kept ones stay in the order played, each with its own date.
        var expectKept = scores.Skip(scores.Length - kept).ToArray();
        // With 101 games and 100 kept, one score is skipped and 1 to 100 must remain, in that
        // order.
        Assert.Equal(expectKept, f.Scores.Select(s => s.Score));
        // A game's minute equals its place in the play order, so the dates start at the number of
        // games dropped: minute 1 for 101 games.
        Assert.Equal(Enumerable.Range(scores.Length - kept, kept).Select(m => Start.AddMinutes(m)), f.Scores.Select(s => s.EndedUtc));
        // The chart is the tail of the kept scores, at most ChartScores long; with fewer kept,
        // nothing is skipped and it shows them all.
        Assert.Equal(expectKept.Skip(Math.Max(0, kept - StatsBook.ChartScores)), f.Chart.Select(s => s.Score));
        Assert.Equal(f.IsEmpty, scores.Length == 0);
    }

    [Fact]
    public void TheKeptScoresStayOneBoundedTextWhateverTheNumberOfGames()
    {
        // The largest int has ten digits, so this makes each kept score as wide as it can be.
        var world = Played(Enumerable.Repeat(int.MaxValue, 150));
        string text = world.Prefs.GetString(DataManager.KEY_STATS_SCORES);
        Assert.Equal(StatsBook.KeptScores, text.Split(',').Length);
        // An entry is score, colon and Unix seconds: 10 + 1 + 10 = 21 characters. A hundred
        // entries and 99 commas make 2199, just under the bound, so any wider entry format fails
        // here.
        Assert.True(text.Length < 2200, "the scores take " + text.Length + " characters");
        // The total covers all 150 games, not just the kept ones: 322122547050. That is beyond
        // int, so it is stored as text.
        Assert.Equal((150L * int.MaxValue).ToString(CultureInfo.InvariantCulture), world.Prefs.GetString(DataManager.KEY_STATS_SCORE_TOTAL));
    }

    [Fact]
    public void MovesAddUpInTheRunningGameAndReachTheTotalsOnlyAtItsEnd()
    {
        var world = TestWorld.Reset();
        var square = Config.GetArrayBlockFromType(Config.TYPE_BLOCK_O_VUONG_2X2)!;
        // The last argument is the number of lines the move closed; the two before it are the
        // column and row of the piece's lowest corner.
        StatsBook.NoteMove(square, 0, 0, 0);
        StatsBook.NoteMove(square, 8, 8, 3);
        StatsBook.NoteMove(Config.GetArrayBlockFromType(Config.TYPE_BLOCK_O_VUONG_1X1)!, 0, 0, 1);
        Assert.True(StatsBook.Read().IsEmpty, "a running game already counts");

        StatsBook.RecordGameEnd(90);
        var f = StatsBook.Read();
        // One game, three pieces, 0 + 3 + 1 = 4 lines, and 3 as the most lines closed by a single
        // move.
        Assert.Equal((1, 3, 4, 3), (f.Games, f.Pieces, f.Lines, f.MostLines));
        // Cells run column by column from the bottom: (0, 0) was filled twice, (9, 9) once.
        Assert.Equal(2, f.Heat[0]);
        Assert.Equal(1, f.Heat[0 * 10 + 1]);
        Assert.Equal(1, f.Heat[1 * 10 + 0]);
        Assert.Equal(1, f.Heat[9 * 10 + 9]);
        // Two squares of four cells and one single cell: 4 + 4 + 1 = 9.
        Assert.Equal(9, f.Heat.Sum());
        Assert.Equal("", world.Prefs.GetString(DataManager.KEY_STATS_GAME, "absent"));

        // The next game starts from nothing and adds to the totals.
        StatsBook.NoteMove(square, 4, 4, 2);
        StatsBook.RecordGameEnd(50);
        f = StatsBook.Read();
        // Pieces and lines add up across games, 3 + 1 and 4 + 2, but the most lines is a maximum,
        // so the second game's 2 leaves it at 3.
        Assert.Equal((2, 4, 6, 3), (f.Games, f.Pieces, f.Lines, f.MostLines));
        Assert.Equal(1, f.Heat[4 * 10 + 4]);
    }

    public static TheoryData<string, int[]> Tallies => new()
    {
        // name, fills laid on cell 0, cell 37 and cell 99 (1 x 1 pieces)
        { "a game with no move yet", [0, 0, 0] },
        { "a few cells", [1, 3, 2] },
        { "a cell filled 61 times", [61, 1, 0] },
        { "a cell filled 62 times", [62, 1, 0] },
        { "a cell filled a thousand times", [1000, 0, 7] },
    };

    [Theory]
    [MemberData(nameof(Tallies))]
    public void TheRunningGamesTallyReadsBackAsItWasWritten(string name, int[] fills)
    {
        var one = Config.GetArrayBlockFromType(Config.TYPE_BLOCK_O_VUONG_1X1)!;
        var tally = new GameTally();
        // Cell numbers are column times ten plus row, so 37 is laid at column 3, row 7.
        int[] cells = [0, 37, 99];
        // The closed lines cycle through 0 to 3, which keeps the three counts apart. With fills
        // 61, 1 and 0 the tally holds 62 pieces, 90 lines and a most of 3, so swapped fields would
        // show.
        for (int c = 0; c < cells.Length; c++)
            for (int i = 0; i < fills[c]; i++) tally.Add(one, cells[c] / 10, cells[c] % 10, i % 4);
        var back = GameTally.Parse(tally.ToText());
        Assert.True(back != null, name + ": " + tally.ToText());
        Assert.Equal((tally.Pieces, tally.Lines, tally.MostLines), (back.Pieces, back.Lines, back.MostLines));
        Assert.Equal(tally.Heat, back.Heat);
        Assert.True(tally.ToText().Length <= 140, $"{name}: {tally.ToText().Length} characters a move");
    }

    /// <summary>
    /// Each text must give null, not an exception or a partly read tally: wrong number of counts, a
    /// negative or non-numeric one, a cell part of the wrong length, or a broken cell entry.
    /// </summary>
    public static TheoryData<string> BadTallies => new()
    {
        "", "3,2|", "x,1,1|", "1,1,-1|", "1,1,1|" + new string('0', 99), "1,1,1|" + new string('0', 99) + "!",
        "1,1,1|100:3", "1,1,1|5:", "1,1,1|5:3,,6:1", "1,1,1,1|",
    };

    [Theory]
    [MemberData(nameof(BadTallies))]
    public void ATallyTextTheGameDidNotWriteIsNoTally(string text) => Assert.Null(GameTally.Parse(text));

    [Fact]
    public void ResetClearsTheStatisticsAndNothingElse()
    {
        var world = Played([500, 700]);
        var p = world.Prefs;
        p.SetInt(DataManager.KEY_BEST, 700);
        p.SetInt(DataManager.KEY_COIN, 340);
        p.SetString(DataManager.KEY_THEMES_OWNED, "sunset");
        p.SetString(DataManager.KEY_THEME, "sunset");
        p.SetString(DataManager.KEY_GAME, "5,-1");
        StatsBook.NoteMove(Config.GetArrayBlockFromType(0)!, 0, 0, 0);
        string running = p.GetString(DataManager.KEY_STATS_GAME);
        // A copy taken before the reset, to compare with what is left. The running tally's key
        // also starts with the filtered prefix, so it needs its own check below.
        var others = p.Values.Where(kv => !kv.Key.StartsWith("stats_", StringComparison.Ordinal)).ToDictionary();

        StatsBook.Reset();
        var f = StatsBook.Read();
        Assert.True(f.IsEmpty);
        Assert.Equal((0, 0, 0, 0, 0L), (f.Games, f.Lines, f.Pieces, f.MostLines, f.ScoreTotal));
        Assert.All(f.Heat, n => Assert.Equal(0, n));
        Assert.Equal(others, p.Values.Where(kv => !kv.Key.StartsWith("stats_", StringComparison.Ordinal)).ToDictionary());
        // The unfinished game is the player's game, not a statistic: it still counts when it ends.
        Assert.Equal(running, p.GetString(DataManager.KEY_STATS_GAME));
        // The scores are gone by now, so 700 comes from the separately stored best score, which
        // the reset leaves alone.
        Assert.Equal(700, f.Best);
    }
}

/// <summary>Statistics read from a store file as the desktop keeps it: old, damaged or of the wrong kind.</summary>
public sealed class StatsStoreTests() : StoreFileTestBase("tilvora-stats")
{
    /// <summary>
    /// Only the last cell is not zero, so Heat[99] reads 7 only if the whole list was read in
    /// place.
    /// </summary>
    const string Heat = "0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,7";

    /// <summary>A store of four finished games, as the game writes it, with one value replaced by <paramref name="raw"/>.</summary>
    static string Store(string key, string raw)
    {
        // The values are raw JSON, so texts carry their own quotes. The figures agree with each
        // other: four scores that sum to the total of 2000.
        var values = new Dictionary<string, string>
        {
            ["bestscore"] = "900", ["coin"] = "250", ["savegame"] = "\"\"",
            ["stats_games"] = "4", ["stats_lines"] = "31", ["stats_pieces"] = "77", ["stats_most_lines"] = "3",
            ["stats_score_total"] = "\"2000\"", ["stats_scores"] = "\"400:1767380000,500:1767380600,600:1767381200,500:1767381800\"",
            ["stats_heat"] = "\"" + Heat + "\"",
        };
        values[key] = raw;
        // Keys are serialized but values are spliced in as they stand, which lets a row put a
        // value of the wrong JSON kind under a key.
        return "{" + string.Join(",", values.Select(kv => JsonSerializer.Serialize(kv.Key) + ":" + kv.Value)) + "}";
    }

    /// <summary>
    /// Damage includes values that parse but break a rule: a negative count, a number beyond int,
    /// or the total as a JSON number where text is expected.
    /// </summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        // key, raw JSON value, the figure that falls back
        { "stats_games", "true", "games" },
        { "stats_games", "-4", "games" },
        { "stats_lines", "\"many\"", "lines" },
        { "stats_pieces", "99999999999", "pieces" },
        { "stats_most_lines", "[3]", "most" },
        { "stats_score_total", "\"20x0\"", "total" },
        { "stats_score_total", "2000", "total" },
        { "stats_scores", "\"400:1767380000,oops,600:99999999999999999,500:1767381800\"", "scores" },
        { "stats_heat", "\"1,2,3\"", "heat" },
        { "stats_heat", "{\"a\":1}", "heat" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedValueStandsAsItsDefaultWithOneLogLineAndNothingElseIsLost(string key, string raw, string figure)
    {
        File.WriteAllText(PrefsPath, Store(key, raw));
        var world = TestWorld.Reset();
        // Replaces the store that Reset set up, so StatsBook and DataManager both read the damaged
        // file from here on.
        Tilvora.Platform.Platform.Prefs = Open();
        var f = StatsBook.Read();
        StatsBook.Read();   // the panel reads again each time it opens

        var intact = new Dictionary<string, object>
        {
            ["games"] = 4, ["lines"] = 31, ["pieces"] = 77, ["most"] = 3, ["total"] = 2000L,
            ["scores"] = "400,500,600,500", ["heat"] = 7,
        };
        var seen = new Dictionary<string, object>
        {
            ["games"] = f.Games, ["lines"] = f.Lines, ["pieces"] = f.Pieces, ["most"] = f.MostLines, ["total"] = f.ScoreTotal,
            ["scores"] = string.Join(",", f.Scores.Select(s => s.Score)), ["heat"] = f.Heat[99],
        };
        // The kept scores keep every entry that can still be read; any other value is its default.
        // The game count never falls below the scores kept.
        intact[figure] = figure switch { "scores" => "400,500", "total" => 0L, "heat" => 0, "games" => 4, _ => 0 };
        Assert.Equal(intact, seen);
        var warnings = world.Log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
        // Two reads must leave one warning, and it must name the damaged key.
        Assert.True(warnings.Count == 1 && warnings[0].Contains(key), string.Join("\n", warnings));
        Assert.Empty(world.Log.Errors);
        Assert.Equal(900, f.Best);
        Assert.Equal(250, DataManager.GetCoin());

        // The next finished game writes a sound value in its place and keeps the rest.
        StatsBook.RecordGameEnd(100);
        var after = StatsBook.Read();
        Assert.Equal(warnings.Count, world.Log.Lines.Count(l => l.level == LogLevel.Warning));
        // Each figure goes on from what was read, not from what was lost: a damaged total restarts
        // at 0 and becomes 100, and two surviving scores become three.
        Assert.Equal(f.Games + 1, after.Games);
        Assert.Equal(f.ScoreTotal + 100, after.ScoreTotal);
        Assert.Equal(f.Scores.Count + 1, after.Scores.Count);
    }

    [Fact]
    public void AStoreFromBeforeStatisticsLoadsUnchangedAndSaysNothing()
    {
        const string old = "{\"bestscore\":4200,\"currentScore\":30,\"savegame\":\"5,-1,7\",\"coin\":90,\"music\":0,\"theme\":\"classic\"}";
        File.WriteAllText(PrefsPath, old);
        var world = TestWorld.Reset();
        var store = Open();
        Tilvora.Platform.Platform.Prefs = store;
        var f = StatsBook.Read();
        Assert.True(f.IsEmpty);
        Assert.Equal(4200, f.Best);
        Assert.Null(f.AverageAll);
        Assert.Equal(new GameTally().ToText(), StatsBook.ReadTally().ToText());
        Assert.DoesNotContain(world.Log.Lines, l => l.level != LogLevel.Info);
        // Saving after a read must add no key to the file. The comparison is by JSON content, so
        // spacing and property order don't matter.
        store.Save();
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(old), System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PrefsPath))),
            File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void ADamagedRunningTallyStartsTheGamesCountAgainAndSaysSoOnce()
    {
        File.WriteAllText(PrefsPath, "{\"savegame\":\"5,-1\",\"stats_game\":\"3,2|not cells\"}");
        var world = TestWorld.Reset();
        Tilvora.Platform.Platform.Prefs = Open();
        // The stored tally can't be read, so this move starts a new one: one piece, one line, and
        // cell 2 * 10 + 3 = 23.
        StatsBook.NoteMove(Config.GetArrayBlockFromType(0)!, 2, 3, 1);
        StatsBook.RecordGameEnd(20);
        var f = StatsBook.Read();
        Assert.Equal((1, 1, 1), (f.Games, f.Pieces, f.Lines));
        Assert.Equal(1, f.Heat[23]);
        // One warning in all for the move, the game's end and the read together.
        Assert.Single(world.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("stats_game"));
    }
}
