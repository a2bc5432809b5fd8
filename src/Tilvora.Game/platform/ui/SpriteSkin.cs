namespace Tilvora.Platform.UI;

/// <summary>
/// Draws some sprites with other pictures: a look swaps a picture by its name, so scenes keep
/// their sprite names, sizes and places while the renderer draws the swapped one.
/// </summary>
public static class SpriteSkin
{
    static IReadOnlyDictionary<string, string>? swaps;

    /// <summary>Changes whenever the swaps change, so a drawn frame knows it is out of date.</summary>
    public static int Version { get; private set; }

    /// <summary>Draws each key's sprite with its value's picture from now on; none draws every sprite as named.</summary>
    public static void Use(IReadOnlyDictionary<string, string>? map)
    {
        if (ReferenceEquals(map, swaps)) return;
        swaps = map;
        Version++;
    }

    /// <summary>The picture drawn for a sprite renderer: its sprite, or that sprite's swap.</summary>
    public static string? Resolve(SpriteRenderer s)
    {
        string? name = s.sprite;
        if (name == null || !s.skinned || swaps == null) return name;
        return swaps.TryGetValue(name, out var swap) ? swap : name;
    }

    internal static void Reset() { swaps = null; Version = 0; }
}
