/// <summary>
/// The deal's own random source: SplitMix64 (Steele, Lea and Flood, "Fast splittable pseudorandom
/// number generators", 2014; the constants of Vigna's reference code). Written here rather than
/// taken from the runtime so a seed deals the same pieces on every platform and in every later
/// version: a daily game's record is replayed on other machines.
/// </summary>
public struct DealRandom
{
    const ulong Gamma = 0x9E3779B97F4A7C15UL;

    ulong state;

    public DealRandom(ulong seed) { state = seed; }

    /// <summary>The whole state: a continued game goes on from exactly here.</summary>
    public readonly ulong State => state;

    public ulong Next()
    {
        state += Gamma;
        return Mix(state);
    }

    /// <summary>SplitMix64's output function; also spreads a small seed (a date) over all 64 bits.</summary>
    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// An integer in [min, max), min when the range is empty. Draws that would favour the low
    /// values (the last partial run of 2^64 mod n) are drawn again, so every value is equally likely.
    /// </summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong n = (ulong)((long)max - min);
        ulong threshold = (0UL - n) % n;
        ulong r;
        do r = Next(); while (r < threshold);
        return (int)((long)min + (long)(r % n));
    }
}
