namespace Tilvora.Platform.Runtime;

/// <summary>Seedable source of the game's random numbers.</summary>
public static class GameRandom
{
    static System.Random rng = new();
    public static void Seed(int seed) => rng = new System.Random(seed);
    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}
