/*
 * Tests the rules engine GameModel without a scene, and once in lockstep with the real scene. A
 * game goes Start with a seed, Deal, then Play by slot and anchor, which is also available in two
 * halves: Try works out an outcome and Commit applies it. LegalMoves turns the model's state into
 * an ordered list, from which the random game and the same-seed test pick their moves. The
 * DealRandom tests pin the numbers behind the deals, because a changed sequence would give
 * different games for the same seed.
 */
using CsCheck;
using Xunit;

namespace Tilvora.Tests;

public class GameModelTests
{
    /// <summary>Every (slot, x, y) the model would accept now, in a fixed order.</summary>
    static List<(int slot, int x, int y)> LegalMoves(GameModel m)
    {
        // The order is slot, then x, then y, so the same state gives the same list and an index
        // into it names a repeatable move. An empty slot reads -1 and is skipped before Fits sees
        // it.
        var moves = new List<(int, int, int)>();
        for (int slot = 0; slot < GameModel.Slots; slot++)
            for (int x = 0; x < GameModel.Size; x++)
                for (int y = 0; y < GameModel.Size; y++)
                    if (m.Queued(slot) >= 0 && m.Fits(m.Queued(slot), x, y)) moves.Add((slot, x, y));
        return moves;
    }

    [Fact]
    public void TheModelPlaysEveryRandomGameExactlyAsTheLiveScene()
    {
        // Each case: a session seed, and the choices that pick each move among the legal ones.
        Gen.Select(Gen.Int[0, 100_000], Gen.Int[0, int.MaxValue].Array[1, 80]).Sample(t =>
        {
            // The seed starts the scene and the choices steer the moves, so a failing sample holds
            // all that is needed to replay it.
            var (seed, choices) = t;
            var d = GameSceneDriver.Start(seed);
            var model = new GameModel();
            // The seed is read back from the scene's own model, so both sides deal from the same
            // number whatever the driver did with its argument.
            model.Start(d.Game.Model.Seed);
            model.Deal();
            foreach (int choice in choices)
            {
                for (int slot = 0; slot < GameModel.Slots; slot++)
                {
                    // A slot whose piece was laid has no block in the list; the null becomes -1,
                    // the model's own mark for an empty slot.
                    var live = d.Game.listBlockQueue.FirstOrDefault(b => b.queueBlockIndex == slot);
                    Assert.Equal(model.Queued(slot), live?.type ?? -1);
                    Assert.Equal(model.Queued(slot), d.Game.Model.Queued(slot));
                }
                var moves = LegalMoves(model);
                // Leaving here also keeps the remainder below from dividing by zero.
                if (moves.Count == 0) break;
                // Choices are never negative, so the remainder is a valid index: choice 7 among 3
                // moves picks move 1.
                var (s, x, y) = moves[choice % moves.Count];
                d.Lay(d.Piece(s), x, y);
                Assert.True(model.Play(s, x, y).Legal);
                Assert.Equal(model.Board, d.Game.boardData);
                Assert.Equal(model.Score, d.Game.score);
                if (model.IsOver)
                {
                    // The model ends the game at once inside Play, while the scene needs some
                    // frames before its panel shows.
                    d.Wait(0.5f);
                    Assert.True(d.Hud.gameOver!.activeInHierarchy, "the model ended the game, the scene did not");
                    return;
                }
                // Reached only while the game goes on, so the stored text is compared after each
                // move that did not end it.
                Assert.Equal(GameManager.BoardToText(model.Board), DataManager.GetGame());
            }
        }, iter: FuzzInputs.Iter(40), threads: 1);
    }

    // The reference generator's first outputs (a changed algorithm changes every deal and fails here).
    [Theory]
    [InlineData(0UL, 0xE220A8397B1DCDAFUL, 0x6E789E6AA1B965F4UL, 0x06C45D188009454FUL)]
    [InlineData(1UL, 0x910A2DEC89025CC1UL, 0xBEEB8DA1658EEC67UL, 0xF893A2EEFB32555EUL)]
    [InlineData(20270102UL, 0xD9619FFD2843D913UL, 0x8C83E29247757A91UL, 0xF1099FEB97226AB4UL)]
    [InlineData(ulong.MaxValue, 0xE4D971771B652C20UL, 0xE99FF867DBF682C9UL, 0x382FF84CB27281E9UL)]
    public void TheDealsGeneratorGivesSplitMix64sFirstOutputs(ulong seed, ulong first, ulong second, ulong third)
    {
        // The three calls share one generator and run left to right, so the order of the outputs
        // is tested too.
        var r = new DealRandom(seed);
        Assert.Equal(new[] { first, second, third }, new[] { r.Next(), r.Next(), r.Next() });
    }

    [Theory]
    [InlineData(0UL, new[] { 16, 15, 16, 4, 16, 9, 8, 2 })]
    [InlineData(1UL, new[] { 2, 7, 15, 14, 12, 2, 0, 3 })]
    [InlineData(20270102UL, new[] { 10, 12, 2, 14, 13, 8, 0, 17 })]
    public void RangeTakesTheRemainderOfEachDraw(ulong seed, int[] expected)
    {
        var r = new DealRandom(seed);
        // One draw is made per expected number, from a single generator, so an extra or missing
        // draw would shift the rest of the sequence.
        Assert.Equal(expected, expected.Select(_ => r.Range(0, Config.TOTAL_BLOCK)));
        var empty = new DealRandom(seed);
        Assert.Equal(7, empty.Range(7, 7));
        Assert.Equal(new DealRandom(seed).Next(), empty.Next()); // an empty range draws nothing
    }

    [Fact]
    public void ARefusedMoveChangesNothing()
    {
        var m = new GameModel();
        m.Start(5);
        m.Deal();
        // Read before the move, because laying the piece empties the slot.
        int type = m.Queued(0);
        // A copy is needed: a second reference to the same array would show the move as well.
        var before = (int[,])m.Board.Clone();
        Assert.False(m.Play(0, 10, 0).Legal);                  // off the board
        Assert.False(m.Play(3, 0, 0).Legal);                   // no such slot
        Assert.True(m.Play(0, 0, 0).Legal);
        Assert.False(m.Play(0, 0, 0).Legal);                   // the slot is used
        Assert.Equal(type, m.Board[0, 0]);
        Assert.NotEqual(before, m.Board);
        // Whether this piece clashes at (0, 0) depends on its shape, since a piece may leave its
        // own corner cell empty; the refusal is checked only when there is one.
        var taken = m.Try(m.Queued(1), 0, 0);
        if (!taken.Legal) Assert.False(m.Commit(taken));       // a refused outcome never commits
    }

    [Fact]
    public void AStaleOutcomeIsNotCommittedOverANewerTry()
    {
        var m = new GameModel();
        // No deal is needed, because Try takes a piece type and not a slot.
        m.Start(5);
        var first = m.Try(Config.TYPE_BLOCK_O_VUONG_1X1, 0, 0);
        var second = m.Try(Config.TYPE_BLOCK_O_VUONG_1X1, 5, 5);
        // The second Try has made the first outcome stale, so this commit must return false and
        // leave (0, 0) free, as checked below.
        Assert.False(m.Commit(first));
        Assert.True(m.Commit(second));
        Assert.Equal(-1, m.Board[0, 0]);
        Assert.Equal(Config.TYPE_BLOCK_O_VUONG_1X1, m.Board[5, 5]);
        Assert.False(m.Commit(second));                        // once only
        // One 1x1 piece is worth 10, so neither the stale commit nor the repeated one added
        // points.
        Assert.Equal(10, m.Score);
    }

    [Fact]
    public void ARowAndAColumnClosedTogetherScoreBothAndTheSharedCellOnce()
    {
        var m = new GameModel();
        m.Start(0);
        // Row 0 full but (9, 0); column 9 full but (9, 0).
        for (int k = 0; k < 9; k++) { m.Board[k, 0] = 4; m.Board[9, k + 1] = 4; }
        // The piece's 10 points still fit, giving the largest int less 5; the line bonus would
        // then pass the limit.
        m.Score = int.MaxValue - 15;
        var o = m.Try(Config.TYPE_BLOCK_O_VUONG_1X1, 9, 0);
        // Rows and Cols are bit masks: bit 0 for row 0, bit 9 for column 9.
        Assert.Equal((1, 1 << 9), (o.Rows, o.Cols));
        Assert.Equal(int.MaxValue - 5, o.ScoreAfterPiece);
        Assert.Equal(int.MaxValue, o.FinalScore);              // the bonus stops at the largest int
        Assert.Equal(4, m.Board[0, 0]);                       // nothing changes before the commit
        Assert.True(m.Commit(o));
        // The 18 cells set above and the one just laid were the whole content of the board, so it
        // must now be empty.
        foreach (int v in m.Board) Assert.Equal(-1, v);
    }

    [Fact]
    public void TheSameSeedDealsTheSameGameAndAnotherSeedAnother()
    {
        // Plays the first legal move each time and records the type laid, so the text depends on
        // the seed alone.
        static string Game(ulong seed, int moves)
        {
            var m = new GameModel();
            m.Start(seed);
            m.Deal();
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < moves && !m.IsOver; i++)
            {
                // Index 0 is there because the loop stops once IsOver is set, which leaves at
                // least one legal move here.
                var (s, x, y) = LegalMoves(m)[0];
                // The type is noted before Play empties the slot.
                sb.Append(m.Queued(s)).Append(',');
                m.Play(s, x, y);
            }
            return sb.ToString();
        }
        Assert.Equal(Game(77, 30), Game(77, 30));
        Assert.NotEqual(Game(77, 30), Game(78, 30));
    }
}
