using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Whole games played through the real scene, checking after every move what a player could
/// see go wrong: a cell drawn unlike the model, a lost save, a score that does not add up.
/// </summary>
public class PlaythroughTests
{
    public static TheoryData<int, float> Games => new()
    {
        // Waiting out every animation, and laying the next piece while the last clear still shrinks.
        { 1, 0.8f }, { 2, 0.8f }, { 3, 0.8f }, { 4, 0.1f }, { 5, 0.1f }, { 6, 0.05f }, { 7, 0.05f }, { 8, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void GamePlayedToItsEndKeepsScreenStoreAndScoreTrue(int seed, float pause)
    {
        var d = GameSceneDriver.Start(seed);
        var rng = new Random(seed);
        int expected = 0;
        var freed = new HashSet<(int, int)>();
        for (int move = 0; move < 300; move++)
        {
            var game = d.Game;
            // A set laid during a clear is dealt again only when the clear ends.
            if (game.listBlockQueue.Count == 0) d.Wait(0.8f);
            if (!TryPickMove(game, rng, freed, out var piece, out int x0, out int y0)) break;
            expected += Config.getScoreWithType(piece.type) + 10 * LinesAfter(game, piece, x0, y0);
            var before = d.BoardCopy();
            d.Drag(piece, x0, y0);
            d.Step();
            freed = CellsFreed(before, game.boardData);
            d.Wait(pause);
            if (d.Hud.gameOver!.activeSelf) break;
            // Quick games lay the next pieces while clears still shrink, then let them settle.
            bool settle = pause >= 0.8f || move % 4 == 3;
            if (settle) d.Wait(0.8f);
            if (d.Hud.gameOver!.activeSelf) break;

            if (settle) AssertDrawnAsModel(game);
            Assert.Equal(GameManager.BoardToText(game.boardData), DataManager.GetGame());
            Assert.Equal(expected, game.score);
            Assert.Equal(expected, DataManager.GetCurrentScore());
            Assert.Equal(expected, d.Hud.ScoreTarget);
            // The shown score has counted up once the board settles.
            if (settle) Assert.Equal(UIManager.FormatScore(expected), d.Hud.textScore!.text);
            Assert.Equal(game.listBlockQueue.Count, d.LiveChildren(game.parentsBlockQueue!));
        }
        d.Wait(2.5f);
        Assert.True(d.Hud.gameOver!.activeSelf, "the game should have ended within the move cap");
        Assert.Equal("", DataManager.GetGame());
        Assert.Equal(0, DataManager.GetCurrentScore());
        Assert.True(DataManager.GetBest() >= expected);
        Assert.Empty(d.World.Log.Errors);
    }

    /// <summary>
    /// A queued piece and an anchor where it fits, at random; where it can, into cells the last
    /// move's clear freed, which still shrink on screen in a quick game.
    /// </summary>
    static bool TryPickMove(GameManager game, Random rng, HashSet<(int, int)> freed, out Block piece, out int x0, out int y0)
    {
        var options = new List<(Block b, int x, int y)>();
        var intoFreed = new List<(Block b, int x, int y)>();
        foreach (var b in game.listBlockQueue)
        {
            for (int x = 0; x < 10; x++)
            {
                for (int y = 0; y < 10; y++)
                {
                    if (!game.Fits(b.array, x, y)) continue;
                    options.Add((b, x, y));
                    if (Covers(b, x, y).Any(freed.Contains)) intoFreed.Add((b, x, y));
                }
            }
        }
        piece = null!; x0 = y0 = 0;
        if (options.Count == 0) return false;
        var pool = intoFreed.Count > 0 ? intoFreed : options;
        (piece, x0, y0) = pool[rng.Next(pool.Count)];
        return true;
    }

    static IEnumerable<(int, int)> Covers(Block b, int x0, int y0)
    {
        for (int i = 0; i < b.w; i++)
            for (int j = 0; j < b.h; j++)
                if (b.array[i, j] > 0) yield return (x0 + i, y0 + j);
    }

    static HashSet<(int, int)> CellsFreed(int[,] before, int[,] after)
    {
        var set = new HashSet<(int, int)>();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (before[x, y] >= 0 && after[x, y] < 0) set.Add((x, y));
        return set;
    }

    static int LinesAfter(GameManager game, Block piece, int x0, int y0)
    {
        var board = (int[,])game.boardData.Clone();
        for (int i = 0; i < piece.w; i++)
            for (int j = 0; j < piece.h; j++)
                if (piece.array[i, j] > 0) board[x0 + i, y0 + j] = piece.type;
        var rows = new List<int>();
        var cols = new List<int>();
        GameManager.FindFullLines(board, rows, cols);
        return rows.Count + cols.Count;
    }

    static void AssertDrawnAsModel(GameManager game)
    {
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                var sr = game.spriteBoard[x, y]!;
                int v = game.boardData[x, y];
                if (v < 0)
                {
                    Assert.False(sr.gameObject.activeSelf, $"empty cell ({x},{y}) is shown");
                    continue;
                }
                Assert.True(sr.gameObject.activeSelf, $"cell ({x},{y}) holding {v} is hidden");
                Assert.Equal(Config.BrickSpriteForType(v), sr.sprite);
                Assert.Equal(Rgba.White, sr.color);
                Assert.Equal(1f, sr.transform.localScale.X, 3);
            }
        }
    }
}
