using System.Globalization;

namespace Tilvora.Database;

/// <summary>
/// The service's sort orders. Keys: those that read as 32-bit integers first, by number, then the
/// rest by text. Values: missing, false, true, numbers, texts, objects; the rank and a comparable
/// value are stored beside each node so that the indexes can do the sorting.
/// </summary>
static class NodeOrder
{
    public const int Missing = 0, False = 1, True = 2, Number = 3, Text = 4, Object = 5;

    /// <summary>(0, the number) for an integer key, (1, 0) for any other.</summary>
    public static (int kc, long ki) Key(string key)
    {
        if (IsIntegerKey(key, out int n)) return (0, n);
        return (1, 0);
    }

    static bool IsIntegerKey(string key, out int n)
    {
        n = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        int start = key[0] == '-' ? 1 : 0;
        if (start == key.Length) return false;
        // No leading zeros and no "-0": only the one canonical spelling of a number counts.
        if (key[start] == '0' && (key.Length > start + 1 || start == 1)) return false;
        for (int i = start; i < key.Length; i++) if (!char.IsAsciiDigit(key[i])) return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>Keys that read as integers from 0, when they could stand for an array.</summary>
    public static bool IsIndex(string key, out int index) => IsIntegerKey(key, out index) && index >= 0;

    public static int CompareKeys(string a, string b)
    {
        var (ac, ai) = Key(a);
        var (bc, bi) = Key(b);
        if (ac != bc) return ac.CompareTo(bc);
        if (ac == 0) return ai.CompareTo(bi);
        return string.CompareOrdinal(a, b);
    }

    public static readonly Comparer<string> KeyComparer = Comparer<string>.Create(CompareKeys);
}
