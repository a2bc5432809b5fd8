using Tilvora.Statistics;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Games played through the game scene, and what each leaves in the statistics.</summary>
public sealed class StatsGameTests
{
    // Every cell filled but the diagonal: no line is full, and a single cell at (0, 0) closes row 0
    // and column 0, after which no 3 x 3 square fits anywhere.
    static int Diagonal(int x, int y) => x == y ? -1 : 5;

    /// <summary>
    /// Lays a single cell at (x, y) with squares that cannot fit beside it; runs 0.8 s frame by
    /// frame, or only up to the frame that ends the game with <paramref name="stopAtEnd"/>.
    /// </summary>
    static void LayLast(GameSceneDriver d, int x, int y, List<string> faults, bool stopAtEnd = false)
    {
        d.SetBoard(Diagonal);
        var queue = d.Game.listBlockQueue;
        d.SetQueue([Config.TYPE_BLOCK_O_VUONG_1X1, .. Enumerable.Repeat(Config.TYPE_BLOCK_O_VUONG_3X3, queue.Count - 1)]);
        d.Drag(queue[0], x, y);
        for (int i = 0; i < 50; i++)
            if (StepWatchingTheEnd(d, faults) && stopAtEnd) return;
        if (stopAtEnd) throw new InvalidOperationException("the game did not end");
    }

    /// <summary>One frame; the frame that counts a game must be the game over's one save, the saved game gone with it.</summary>
    static bool StepWatchingTheEnd(GameSceneDriver d, List<string> faults)
    {
        int games = d.Prefs.GetInt(DataManager.KEY_STATS_GAMES, 0), saves = d.Prefs.SaveCount;
        d.Step();
        if (d.Prefs.GetInt(DataManager.KEY_STATS_GAMES, 0) == games) return false;
        if (d.Prefs.SaveCount != saves + 1) faults.Add($"the game's end took {d.Prefs.SaveCount - saves} saves");
        if (DataManager.GetGame() != "") faults.Add("the game was counted while it could still be continued");
        return true;
    }

    static void Continue(GameSceneDriver d)
    {
        d.Restart();
        Assert.True(d.Hud.welcome!.activeSelf, "the left game is not offered");
        d.Hud.OnContinueWelcomeButton();
        d.Wait(0.6f);
    }

    public static TheoryData<string> Ways => new()
    {
        "played through", "left after a move and continued", "left twice and continued", "window closed in the game over's frame",
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void AGameCountsOnceWhenItEndsWithEveryMoveItHad(string way)
    {
        var d = GameSceneDriver.Start();
        var faults = new List<string>();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_3X3);
        d.Lay(d.Piece(1), 6, 6);   // 40 points, cells (6..7, 6..7)
        if (way.StartsWith("left", StringComparison.Ordinal)) Continue(d);
        if (way == "left twice and continued") Continue(d);
        // 10 and two lines: 70 in all. Closing the window is a new start on the same store.
        LayLast(d, 0, 0, faults, stopAtEnd: way == "window closed in the game over's frame");
        d.Restart();   // and a later start: a counted game never counts again

        Assert.Empty(faults);
        var f = StatsBook.Read();
        Assert.Equal((1, 2, 2, 2), (f.Games, f.Pieces, f.Lines, f.MostLines));
        Assert.Equal([70], f.Scores.Select(s => s.Score));
        Assert.Equal(70L, f.ScoreTotal);
        Assert.Equal(1, f.Heat[0]);
        Assert.All(new[] { 66, 67, 76, 77 }, k => Assert.Equal(1, f.Heat[k]));
        Assert.Equal(5, f.Heat.Sum());
    }

    [Fact]
    public void AGameThrownAwayCountsForNothingAndTheNextStartsFromZero()
    {
        var d = GameSceneDriver.Start();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_3X3);
        d.Lay(d.Piece(1), 6, 6);
        d.ReplayFromPause();
        d.Wait(0.6f);
        Assert.True(StatsBook.Read().IsEmpty, "a game thrown away by replay counts");

        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_3X3);
        d.Lay(d.Piece(1), 6, 6);
        d.Restart();
        d.Hud.OnNewWelComeButton();   // the welcome's NEW GAME throws the left game away too
        d.Wait(0.6f);
        var faults = new List<string>();
        LayLast(d, 0, 0, faults);
        Assert.Empty(faults);
        var f = StatsBook.Read();
        Assert.Equal((1, 1, 2), (f.Games, f.Pieces, f.Lines));
        Assert.Equal([30], f.Scores.Select(s => s.Score));
    }
}
