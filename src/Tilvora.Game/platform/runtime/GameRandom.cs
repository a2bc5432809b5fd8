namespace Tilvora.Platform.Runtime;

/// <summary>
/// Seedable source of the session's random numbers (promotion tiles and the like) and of each
/// game's seed. The deal itself never draws from here: it has its own generator, seeded per game.
/// </summary>
public static class GameRandom
{
    static System.Random rng = new();
    static DealRandom gameSeeds = new((ulong)System.Random.Shared.NextInt64());

    /// <summary>Fixes both sources, so the same moves deal the same pieces game after game.</summary>
    public static void Seed(int seed)
    {
        rng = new System.Random(seed);
        gameSeeds = new DealRandom((ulong)(uint)seed);
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>The seed of the next game's deal.</summary>
    public static ulong NextGameSeed() => gameSeeds.Next();
}
