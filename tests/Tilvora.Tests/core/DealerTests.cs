/*
 * Runs the real dealer in a started scene and checks which pieces it puts in the queue. Most tests
 * go through Deal, which sets a board, empties the queue, seeds GameRandom and returns the three
 * new pieces. The boards range from empty, through ones with few holes, to completely full,
 * because the dealer must end on each of them and offer a fitting piece where one exists. The
 * remaining tests cover a queue that still holds pieces and what is written to the log.
 */
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

public class DealerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with its own scene.
    /// </summary>
    readonly GameSceneDriver d = GameSceneDriver.Start();

    /// <summary>Deals a fresh set on the given board; fails instead of hanging if the dealer never ends.</summary>
    List<Block> Deal(Func<int, int, int> board, int seed)
    {
        d.SetBoard(board);
        // The queue has to be emptied first, since createNewBlockQueue leaves a queue that still
        // holds pieces as it is.
        d.Game.resetBlockQueue();
        d.Step();
        // Seeded after the step and right before the deal, so random numbers drawn during that
        // frame cannot shift the result.
        GameRandom.Seed(seed);
        // A dealer that loops forever would block the test run; on a task it becomes a failed
        // assertion after ten seconds. The test thread waits meanwhile, so it does not step the
        // scene during the deal.
        var deal = Task.Run(() => d.Game.createNewBlockQueue());
        Assert.True(deal.Wait(TimeSpan.FromSeconds(10)), $"the dealer did not end (seed {seed})");
        d.Step();
        return d.Game.listBlockQueue.ToList();
    }

    // Two isolated holes in every row and column: only the 1 x 1 fits, and filling one hole
    // never completes a line.
    static int IsolatedHoles(int x, int y) => y == x || y == (x + 5) % 10 ? -1 : 4;

    [Fact]
    public void ThreeDistinctDealtTypesOneOfWhichFitsOverManySeeds()
    {
        // Only a 2 x 2 hole and a 1 x 3 hole are free: most types fit nowhere.
        static int Holes(int x, int y) => (x is 3 or 4 && y is 3 or 4) || (x == 8 && y <= 2) ? -1 : 2;
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 150; seed++)
        {
            // Even seeds deal on an empty board, odd seeds on the one with two holes.
            var board = seed % 2 == 0 ? (Func<int, int, int>)((_, _) => -1) : Holes;
            var q = Deal(board, seed);
            Assert.Equal(3, q.Count);
            Assert.Equal(new[] { 0, 1, 2 }, q.Select(b => b.queueBlockIndex));
            Assert.Equal(3, q.Select(b => b.type).Distinct().Count());
            Assert.All(q, b => Assert.InRange(b.type, 0, Config.TOTAL_BLOCK - 1));
            // checkInvalid is true for a piece that fits nowhere, so this asks for at least one
            // that can be placed.
            Assert.Contains(q, b => !d.Game.checkInvalid(b));
            Assert.All(q, b => Assert.Same(d.Game, b.mainGameScript));
            seen.UnionWith(q.Select(b => b.type));
        }
        // 150 deals give 450 pieces, and together they must show every catalogue number at least
        // once.
        Assert.Equal(Enumerable.Range(0, Config.TOTAL_BLOCK), seen.Order());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(42)]
    [InlineData(1234)]
    public void WhenOnlyTheSingleCellFitsTheDealStillEndsWithAFittingPiece(int seed)
    {
        // In row 2, for example, the holes are at x = 2 and x = 7, with no free neighbour beside,
        // above or below them.
        var q = Deal(IsolatedHoles, seed);
        Assert.Equal(3, q.Count);
        Assert.Contains(q, b => b.type == Config.TYPE_BLOCK_O_VUONG_1X1);
        Assert.Contains(q, b => !d.Game.checkInvalid(b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(99)]
    public void OnAFullBoardTheDealEndsWithThreePieces(int seed)
    {
        var q = Deal((_, _) => 3, seed);
        Assert.Equal(3, q.Count);
        // No cell is free, so no piece can fit; a dealer that insisted on a fitting one would not
        // return.
        Assert.All(q, b => Assert.True(d.Game.checkInvalid(b)));
        Assert.Equal(3, d.LiveChildren(d.Game.parentsBlockQueue!));
    }

    [Fact]
    public void ANonEmptyQueueIsNotDealtAgain()
    {
        var before = d.Game.listBlockQueue.ToList();
        d.Game.createNewBlockQueue();
        d.Step();
        Assert.Equal(before, d.Game.listBlockQueue);
        Assert.Equal(3, d.LiveChildren(d.Game.parentsBlockQueue!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADealLogsItsPiecesAndCellsOnlyWithTheDebugLogOn(bool debug)
    {
        Tilvora.Platform.Platform.DebugLog = debug;
        d.World.Log.Clear();
        var q = Deal((_, _) => -1, 5);
        var dealLines = d.World.Log.Lines.Where(l => l.message.StartsWith("Block Type : ", StringComparison.Ordinal)
            || l.message.StartsWith("Brick Color : ", StringComparison.Ordinal)).ToList();
        if (!debug) { Assert.Empty(dealLines); return; }
        // The expected log follows queue order: one type line per piece, then one colour line per
        // filled cell. Type 9 gives "Block Type : 9" and four times "Brick Color : brick1".
        var expected = q.SelectMany(b => new[] { "Block Type : " + b.type }
            .Concat(Enumerable.Repeat("Brick Color : brick" + Config.GetColorBlockFromType(b.type), b.array.Cast<int>().Count(v => v >= 1))));
        Assert.Equal(expected, dealLines.Select(l => l.message));
        Assert.All(dealLines, l => Assert.Equal(LogLevel.Debug, l.level));
    }

    [Fact]
    public void ANewGameSaysReloadGameWithTheDebugLogOff()
    {
        d.World.Log.Clear();
        d.Game.ResetGame();
        Assert.Contains("Reload Game", d.World.Log.Infos);
    }
}
