using System.Globalization;

namespace Tilvora.Statistics;

/// <summary>
/// What the running game has done so far: pieces laid, lines cleared, the most lines one piece
/// cleared, and how often each cell was filled. It is stored with every move, in the move's own
/// save, so a game left and continued later still counts whole, once, when it ends.
/// </summary>
public sealed class GameTally
{
    public const int Cells = StatsBook.Side * StatsBook.Side;

    public int Pieces { get; private set; }
    public int Lines { get; private set; }
    public int MostLines { get; private set; }
    /// <summary>Fills per cell, column by column from the bottom, as the saved board runs.</summary>
    public int[] Heat { get; } = new int[Cells];

    /// <summary>One laid piece: the cells of <paramref name="shape"/> above 0, placed at (x0, y0).</summary>
    public void Add(int[,] shape, int x0, int y0, int lines)
    {
        Pieces = StatsBook.Add(Pieces, 1);
        Lines = StatsBook.Add(Lines, Math.Max(0, lines));
        MostLines = Math.Max(MostLines, lines);
        for (int i = 0; i < shape.GetLength(0); i++)
            for (int j = 0; j < shape.GetLength(1); j++)
            {
                int x = x0 + i, y = y0 + j;
                if (shape[i, j] > 0 && x is >= 0 and < StatsBook.Side && y is >= 0 and < StatsBook.Side)
                    Heat[x * StatsBook.Side + y] = StatsBook.Add(Heat[x * StatsBook.Side + y], 1);
            }
    }

    // One character a cell while every count is below 62: the text a move writes stays short.
    const string Digits = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>
    /// "pieces,lines,most|" and the cells' fills: one character a cell, column by column from the
    /// bottom, or, once a cell has been filled 62 times, "index:count" for each filled cell.
    /// </summary>
    public string ToText()
    {
        Span<char> buffer = stackalloc char[TextMax];
        return new string(buffer[..Write(buffer)]);
    }

    /// <summary>The longest the text can be.</summary>
    public const int TextMax = 3 * 11 + Cells * 15;

    /// <summary>Writes the text into <paramref name="buffer"/> (at least <see cref="TextMax"/> long) and returns its length.</summary>
    public int Write(Span<char> buffer)
    {
        int n = 0;
        Put(buffer, ref n, Pieces, ',');
        Put(buffer, ref n, Lines, ',');
        Put(buffer, ref n, MostLines, '|');
        if (Heat.AsSpan().IndexOfAnyInRange(Digits.Length, int.MaxValue) < 0)
        {
            foreach (int count in Heat) buffer[n++] = Digits[count];
            return n;
        }
        for (int k = 0; k < Cells; k++)
        {
            if (Heat[k] == 0) continue;
            Put(buffer, ref n, k, ':');
            Put(buffer, ref n, Heat[k], ',');
        }
        if (buffer[n - 1] == ',') n--;
        return n;
    }

    static void Put(Span<char> buffer, ref int n, int value, char after)
    {
        value.TryFormat(buffer[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        buffer[n++] = after;
    }

    /// <summary>The tally a text holds; null when it is not one the game wrote (the caller starts afresh).</summary>
    public static GameTally? Parse(string text)
    {
        int bar = text.IndexOf('|');
        if (bar < 0) return null;
        var head = text[..bar].Split(',');
        if (head.Length != 3 || !StatsBook.TryCount(head[0], out int pieces) || !StatsBook.TryCount(head[1], out int lines)
            || !StatsBook.TryCount(head[2], out int most))
            return null;
        var tally = new GameTally { Pieces = pieces, Lines = lines, MostLines = most };
        string cells = text[(bar + 1)..];
        if (cells.Length == 0) return tally;
        if (cells.Length == Cells && !cells.Contains(':'))
        {
            for (int k = 0; k < Cells; k++)
            {
                int count = Digits.IndexOf(cells[k], StringComparison.Ordinal);
                if (count < 0) return null;
                tally.Heat[k] = count;
            }
            return tally;
        }
        foreach (var part in cells.Split(','))
        {
            int colon = part.IndexOf(':');
            if (colon < 0 || !StatsBook.TryCount(part.AsSpan(0, colon), out int k) || k >= Cells || !StatsBook.TryCount(part.AsSpan(colon + 1), out int n))
                return null;
            tally.Heat[k] = n;
        }
        return tally;
    }
}
