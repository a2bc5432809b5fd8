using System.Text;

/// <summary>
/// A game's moves as compact text: two characters a move from a 64-letter alphabet that every
/// database key and JSON text takes as it is, the pair holding slot * 100 + x * 10 + y. With the
/// day's seed it is the whole game: the deal follows from the seed and the moves.
/// </summary>
public sealed class MoveRecord
{
    /// <summary>The format the game writes; a record of another version is not read.</summary>
    public const int FormatVersion = 1;
    /// <summary>Far beyond any game played (a move takes a piece, a game rarely lasts 300), small enough for a database text.</summary>
    public const int MaxMoves = 4000;
    public const int MaxLength = 2 * MaxMoves;

    const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-_";

    readonly StringBuilder text = new(256);

    public int Count => text.Length / 2;
    public bool Full => Count >= MaxMoves;
    public override string ToString() => text.ToString();

    public void Clear() => text.Clear();

    /// <summary>Adds one laid piece; false, adding nothing, when the record is full or the move is no move.</summary>
    public bool Append(int slot, int x, int y)
    {
        if (Full || slot is < 0 or >= GameModel.Slots || x is < 0 or >= GameModel.Size || y is < 0 or >= GameModel.Size) return false;
        int v = slot * 100 + x * 10 + y;
        text.Append(Alphabet[v >> 6]).Append(Alphabet[v & 63]);
        return true;
    }

    /// <summary>Starts again from a stored record; false (and empty) when it is not one.</summary>
    public bool Load(string stored)
    {
        text.Clear();
        if (!IsWellFormed(stored)) return false;
        text.Append(stored);
        return true;
    }

    /// <summary>The record's length in moves and its characters: even, bounded, every pair a move.</summary>
    public static bool IsWellFormed(string record)
    {
        if (record.Length % 2 != 0 || record.Length > MaxLength) return false;
        for (int i = 0; i < record.Length / 2; i++)
            if (!TryMove(record, i, out _, out _, out _)) return false;
        return true;
    }

    public static int MovesIn(string record) => record.Length / 2;

    /// <summary>Move number <paramref name="index"/> of a record.</summary>
    public static bool TryMove(string record, int index, out int slot, out int x, out int y)
    {
        slot = x = y = -1;
        int at = 2 * index;
        if (index < 0 || at + 1 >= record.Length) return false;
        int hi = Alphabet.IndexOf(record[at]), lo = Alphabet.IndexOf(record[at + 1]);
        if (hi < 0 || lo < 0) return false;
        int v = hi << 6 | lo;
        if (v >= GameModel.Slots * 100) return false;
        slot = v / 100;
        x = v / 10 % 10;
        y = v % 10;
        return true;
    }
}
