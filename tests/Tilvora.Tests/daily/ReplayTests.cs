/*
 * Runs the game scene on a recorded game instead of the player's input and checks that it ends as
 * the record says while the player's store stays as it was. Watch makes a real record, requests
 * its replay before the scene opens and returns the scene with the entry. The tests then step the
 * scene and read the ReplayDriver attached to the game.
 */
using Xunit;

namespace Tilvora.Tests;

public class ReplayTests
{
    static readonly DateOnly Day = new(2027, 1, 2);

    /// <summary>The game scene replaying a recorded game of the day, on a store holding a game of the player's.</summary>
    static (GameSceneDriver d, DailyEntry entry) Watch()
    {
        var (record, score) = RecordVerifierTests.PlayedGame(Day, pick: 2);
        var entry = new DailyEntry { FbId = "p", UserName = "Ann", Score = score, Record = record, Version = 1 };
        var d = GameSceneDriver.Start(store: p =>
        {
            // Values of the player's own, there to be found unchanged after the replay.
            p.SetString("savegame", "mine");
            p.SetInt("bestscore", 5);
            DailyChallenge.RequestReplay("2027-01-02", entry);
        });
        return (d, entry);
    }

    static ReplayDriver Driver(GameSceneDriver d) => d.Game.GetComponent<ReplayDriver>() ?? throw new InvalidOperationException("no replay runs");

    [Fact]
    public void AReplayPlaysTheRecordToItsEndAndWritesNothingOfThePlayers()
    {
        var (d, entry) = Watch();
        // Copied into a new dictionary, since comparing the live store with itself would prove
        // nothing.
        var before = d.Prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value);
        var replay = Driver(d);
        int moves = MoveRecord.MovesIn(entry.Record);
        // Allows 1.5 seconds a move beyond the step and hold times, so a replay that hangs fails
        // the test instead of looping forever.
        float limit = moves * (ReplayDriver.StepSeconds + ReplayDriver.HoldSeconds + 1.5f);
        for (float t = 0; !replay.Ended && t < limit; t += GameSceneDriver.Dt) d.Step();
        Assert.True(replay.Ended, "the replay did not end");
        Assert.Equal(moves, replay.MovesPlayed);

        // A second model replays the record without the scene and gives the board to compare with.
        var model = new GameModel();
        Assert.True(RecordVerifier.Replay(model, DailySeed.For(Day), entry.Record));
        Assert.Equal(model.Board, d.Game.boardData);
        Assert.Equal(entry.Score, d.Game.score);
        Assert.False(d.Hud.gameOver!.activeInHierarchy);         // no score board, no upload, no best of the player's
        Assert.Equal(before, d.Prefs.Values.ToDictionary(kv => kv.Key, kv => kv.Value));
        Assert.Contains($"Replay ended after {moves} moves at {entry.Score}", d.World.Log.Infos);
    }

    [Fact]
    public void PauseHoldsTheReplayFasterQuickensItAndTheKeysAndPlayerInputDoNotMoveIt()
    {
        var (d, _) = Watch();
        var replay = Driver(d);
        d.Key(Key.Pause);
        Assert.True(replay.Paused);
        var board = d.BoardCopy();
        d.Key(Key.D1);                                           // a player's pick takes nothing
        d.Wait(3);
        Assert.Equal(0, replay.MovesPlayed);
        Assert.Equal(board, d.BoardCopy());
        d.Key(Key.Pause);
        Assert.False(replay.Paused);

        d.Wait(3);
        int slow = replay.MovesPlayed;
        replay.Faster();
        // Two calls bring the speed to 4, and the third further down returns it to 1.
        replay.Faster();
        Assert.Equal(4, replay.Speed);
        d.Wait(3);
        // Asks for more than double, not four times, which leaves room for timing: if 3 pieces
        // were laid at first, 7 are enough.
        Assert.True(replay.MovesPlayed - slow > 2 * slow, $"x4 laid {replay.MovesPlayed - slow} pieces in the time x1 laid {slow}");
        replay.Faster();
        Assert.Equal(1, replay.Speed);
    }

    [Fact]
    public void EscClosesTheReplayOntoTheHomeScreenWhereThePlayersStoreWritesAgain()
    {
        var (d, _) = Watch();
        // ReadOnly is static and outlives the scene, so closing the replay has to clear it, or the
        // home screen would still be unable to save.
        Assert.True(DataManager.ReadOnly);
        d.Key(Key.Escape);
        d.Wait(0.5f);
        Assert.Equal(Tilvora.Screens.Builders.Scenes.Home, Engine.ActiveSceneName);
        Assert.False(DataManager.ReadOnly);
    }
}
