/*
 * Plays the day's game through the game scene with a fixed clock and checks what is counted,
 * stored and queued for sending. StartDaily puts the clock and the request in place before the
 * scene opens, Play lays pieces by asking the model what fits, and PlayToTheBoard goes on until
 * the score board is up. The clock, the preferences and the pending request are static state, so a
 * test sets them before it starts or restarts a scene. The streak test needs no scene and calls
 * DailyChallenge directly on a memory store.
 */
using Xunit;

namespace Tilvora.Tests;

public class DailyChallengeTests
{
    static readonly DateTime Noon = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The game scene opened on the day's game at <paramref name="now"/>, as the DAILY button does.</summary>
    static GameSceneDriver StartDaily(DateTime now, Action<MemoryPreferenceStore>? store = null) =>
        GameSceneDriver.Start(store: p =>
        {
            store?.Invoke(p);
            // The clock and the request are set in the store callback because the scene picks its
            // day and seed as it opens; set later, they would miss that start.
            Tilvora.Platform.Platform.UtcNow = () => now;
            DailyChallenge.Request();
        });

    /// <summary>Lays the first legal piece the model finds, <paramref name="moves"/> times or to the end; throws when a move lays nothing.</summary>
    static void Play(GameSceneDriver d, int moves = int.MaxValue)
    {
        for (int i = 0; i < moves; i++)
        {
            var m = d.Game.Model;
            if (m.IsOver) return;
            // One number stands for slot, column and row: 247 is slot 2, x 4, y 7. The queue check
            // comes first so that Fits is not asked about an empty slot, whose type is negative.
            // If nothing fits although the game is not over, First throws.
            var move = Enumerable.Range(0, 300).Select(v => (slot: v / 100, x: v / 10 % 10, y: v % 10))
                .First(v => m.Queued(v.slot) >= 0 && m.Fits(m.Queued(v.slot), v.x, v.y));
            d.Lay(d.Piece(move.slot), move.x, move.y);
        }
    }

    static void PlayToTheBoard(GameSceneDriver d)
    {
        Play(d);
        // The model is over before the board is shown, so the scene gets four seconds to bring it
        // up. The throw below keeps the tests from reading the labels of a hidden board.
        d.Wait(4f);
        if (!d.Hud.gameOver!.activeInHierarchy) throw new InvalidOperationException("the game did not end");
    }

    [Fact]
    public void TheDaysFirstFinishedGameCountsWithAProvenRecordAndLaterOnesArePractice()
    {
        // These three values belong to an ordinary game and are read back at the end; the day's
        // game would overwrite them if it shared their keys.
        var d = StartDaily(Noon, p => { p.SetString("savegame", "ordinary"); p.SetInt("currentScore", 70); p.SetString("stats_game", "ordinary tally"); });
        Assert.Equal("2027-01-02", d.Game.DailyDay);
        Assert.Equal(DailySeed.For(new DateOnly(2027, 1, 2)), d.Game.Model.Seed);
        PlayToTheBoard(d);
        int score = d.Game.score;
        Assert.True(d.Game.DailyCounted);
        Assert.Equal(OverLayer.DailyCountedText, d.Hud.gameOver!.GetComponent<OverLayer>()!.textScoreLabel!.text);
        Assert.Equal("2027-01-02", DataManager.GetDailyPlayed());
        Assert.Equal(score, DataManager.GetDailyResult());
        Assert.Equal(1, DailyChallenge.Streak(new DateOnly(2027, 1, 2)));
        var sent = Assert.Single(DailyChallenge.Unsent());
        Assert.Equal((sent.Day, sent.Score), ("2027-01-02", score));
        // The verifier gets the seed worked out from the date, not the one the scene used, so a
        // game dealt from another seed would not pass.
        Assert.Equal(RecordVerifier.Verdict.Valid,
            new RecordVerifier().Verify(DailySeed.For(new DateOnly(2027, 1, 2)), sent.Record, sent.Version, sent.Score));
        // The ordinary game waiting under its own keys was never touched.
        Assert.Equal("ordinary", d.Prefs.GetString("savegame", ""));
        Assert.Equal(70, d.Prefs.GetInt("currentScore", 0));
        Assert.Equal("ordinary tally", d.Prefs.GetString("stats_game", ""));
        Assert.Equal(1, d.Prefs.GetInt("stats_games", 0));               // the day's game counts in the statistics

        // Again the same day, through the score board's replay: the day's pieces, but practice.
        d.Hud.gameOver!.GetComponent<OverLayer>()!.ReplayClick();
        // The replay takes a moment to set up the new game; the model read below must be that one
        // and not the finished one.
        d.Wait(1.5f);
        Assert.Equal(DailySeed.For(new DateOnly(2027, 1, 2)), d.Game.Model.Seed);
        Play(d, 3);
        d.Game.Model.Score = 999_990;                           // whatever this game makes, it does not count
        PlayToTheBoard(d);
        Assert.False(d.Game.DailyCounted);
        Assert.Equal(OverLayer.DailyPracticeText, d.Hud.gameOver!.GetComponent<OverLayer>()!.textScoreLabel!.text);
        // The raised score beats the first game's, so this would differ if the better result, or
        // the later one, were kept.
        Assert.Equal(score, DataManager.GetDailyResult());
        Assert.Single(DailyChallenge.Unsent());
    }

    [Fact]
    public void ADaysGameLeftAndRestartedGoesOnWithTheSameBoardQueueAndDeal()
    {
        var d = StartDaily(Noon);
        Play(d, 4);
        // Board, score, queue and generator state are taken before the restart, since the scene
        // that comes after it has its own model.
        var board = d.BoardCopy();
        int score = d.Game.score;
        var queue = Enumerable.Range(0, 3).Select(d.Game.Model.Queued).ToArray();
        // An equal generator state means that the deals still to come are the same too, which the
        // board and queue alone would not show.
        var deal = d.Game.Model.Random.State;

        // Five hours after noon is 17:00 on the same UTC day, so the request finds the game
        // already begun.
        Tilvora.Platform.Platform.UtcNow = () => Noon.AddHours(5);
        DailyChallenge.Request();
        d.Restart();
        Assert.Equal(board, d.Game.boardData);
        Assert.Equal(score, d.Game.score);
        Assert.Equal(queue, Enumerable.Range(0, 3).Select(d.Game.Model.Queued));
        // The scene's list has no entry for an empty slot, so the negative types are dropped, and
        // sorting by slot makes the order comparable.
        Assert.Equal(queue.Where(t => t >= 0), d.Game.listBlockQueue.OrderBy(b => b.queueBlockIndex).Select(b => b.type));
        Assert.Equal(deal, d.Game.Model.Random.State);
        Assert.False(d.Hud.welcome!.activeInHierarchy);         // DAILY goes straight on, no question

        PlayToTheBoard(d);
        Assert.True(d.Game.DailyCounted);
        var sent = Assert.Single(DailyChallenge.Unsent());
        // The proof replays from the seed, so the record must also hold the four moves laid before
        // the restart; the later moves alone would not give this score.
        Assert.Equal(RecordVerifier.Verdict.Valid,
            new RecordVerifier().Verify(DailySeed.For(new DateOnly(2027, 1, 2)), sent.Record, sent.Version, d.Game.score));
    }

    [Fact]
    public void YesterdaysUnfinishedGameGivesWayToTodaysWhichCountsForToday()
    {
        var d = StartDaily(Noon);
        Play(d, 2);
        // A full day on, the two moves made on the 2nd must not carry over: the seed is that of
        // the 3rd and the score is back at 0.
        Tilvora.Platform.Platform.UtcNow = () => Noon.AddDays(1);
        DailyChallenge.Request();
        d.Restart();
        Assert.Equal("2027-01-03", d.Game.DailyDay);
        Assert.Equal(DailySeed.For(new DateOnly(2027, 1, 3)), d.Game.Model.Seed);
        Assert.Equal(0, d.Game.score);
    }

    [Fact]
    public void TheStreakCountsDaysInARowAndOfflineDaysWaitToBeSent()
    {
        var store = new MemoryPreferenceStore();
        Tilvora.Platform.Platform.Prefs = store;
        var day = new DateOnly(2027, 1, 2);
        // Finish tells by its result whether the game counted. The 900 below is refused although
        // it beats 100, and the unsent list further down still shows 100.
        Assert.True(DailyChallenge.Finish("2027-01-02", 100, "00"));
        Assert.False(DailyChallenge.Finish("2027-01-02", 900, "00"));   // the day's first counts
        Assert.True(DailyChallenge.Finish("2027-01-03", 200, "01"));
        Assert.Equal(2, DailyChallenge.Streak(day.AddDays(1)));
        Assert.Equal(2, DailyChallenge.Streak(day.AddDays(2)));          // today still to play
        Assert.Equal(0, DailyChallenge.Streak(day.AddDays(3)));          // a day missed
        Assert.True(DailyChallenge.Finish("2027-01-05", 300, "02"));
        // Finishing the 5th starts a new run of 1, because the 4th was not played.
        Assert.Equal(1, DailyChallenge.Streak(day.AddDays(3)));
        Assert.Equal(new[] { ("2027-01-02", 100), ("2027-01-03", 200), ("2027-01-05", 300) },
            DailyChallenge.Unsent().Select(u => (u.Day, u.Score)));
        // Sending may succeed out of order, so the day is removed by its key and its neighbours
        // stay in the list.
        DailyChallenge.Sent("2027-01-03");
        Assert.Equal(new[] { "2027-01-02", "2027-01-05" }, DailyChallenge.Unsent().Select(u => u.Day));
        // The first figure is the run up to the 5th, the second the longest one, the 2nd and 3rd.
        Assert.Equal((1, 2), DailyChallenge.StreakFigures(day.AddDays(3)));
        store.SetString(DataManager.KEY_DAILY_UNSENT, "{not json");
        Assert.Empty(DailyChallenge.Unsent());                           // a damaged list stops nothing
    }

    /// <summary>
    /// At midnight exactly the full 24 hours are shown, not zero. In the last case 12:34:56 and
    /// 11:25:04 add up to 24 hours.
    /// </summary>
    [Theory]
    [InlineData("2027-01-02T23:59:30Z", "00:00:30")]
    [InlineData("2027-01-02T00:00:00Z", "24:00:00")]
    [InlineData("2027-01-02T12:34:56Z", "11:25:04")]
    public void TheHomeScreenCountsDownToTheNextUtcMidnight(string now, string wait)
    {
        // AdjustToUniversal keeps the parsed time in UTC instead of turning it into local time.
        // The clock gives the same moment at each call, so the wait below does not shorten the
        // countdown.
        var home = HomeSceneDriver.Start(facilities: () => Tilvora.Platform.Platform.UtcNow = () => DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal));
        home.Wait(1.5f);
        var text = HomeSceneDriver.Single<DailyStatus>().state!.text;
        Assert.Equal("TODAY: NOT PLAYED · STREAK 0 · NEXT IN " + wait, text);
    }
}
