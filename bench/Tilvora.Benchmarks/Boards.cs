using Tilvora.Bot;
using Tilvora.Platform;

namespace Tilvora.Benchmarks;

/// <summary>Boards and scenes the benchmarks share.</summary>
static class Boards
{
    /// <summary>A mid-game board: about half the cells taken, in ragged columns, no full line.</summary>
    public static void MidGame(GameManager gm)
    {
        var rng = new Random(42);
        for (int x = 0; x < GameManager.SIZE; x++)
        {
            int height = rng.Next(2, 8);
            for (int y = 0; y < GameManager.SIZE; y++)
                gm.boardData[x, y] = y < height && !(y == 1 && x == 4) ? rng.Next(0, 21) : -1;
        }
        gm.InitSpriteBoard();
    }

    /// <summary>The game scene, headless, on <paramref name="store"/> (memory when none).</summary>
    public static HeadlessGame Scene(IPreferenceStore? store = null) => HeadlessGame.Start(1, store ?? new MemoryPreferenceStore());
}
