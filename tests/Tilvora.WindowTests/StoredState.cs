using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tilvora.WindowTests;

/// <summary>
/// The part of the store a crash can hurt: current score, best score and saved board, read from
/// prefs.json or from a "Saved preferences" trace line, with the rules that link one to the next.
/// </summary>
public sealed record StoredState(int Current, int Best, string Board)
{
    public static readonly StoredState Fresh = new(0, 0, "");

    static readonly Regex Trace = new(@"^Saved preferences #\d+: currentScore=(-?\d+) bestscore=(-?\d+) savegame=(.*)$");

    // Shapes of the 21 types the game deals, as rows written top first.
    static readonly string[][] Shapes =
    [
        ["X"], ["X", "X"], ["XX"], ["X", "X", "X"], ["XXX"], ["X", "X", "X", "X"], ["XXXX"],
        ["X", "X", "X", "X", "X"], ["XXXXX"], ["XX", "XX"], ["XXX", "XXX", "XXX"],
        ["X.", "XX"], ["XX", "X."], [".X", "XX"], ["XX", ".X"],
        ["X..", "X..", "XXX"], ["XXX", "X..", "X.."], ["..X", "..X", "XXX"], ["XXX", "..X", "..X"],
        ["XX", "X.", "X."], ["..X", "XXX"],
    ];

    public static StoredState FromFile(string prefsPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("prefs.json is no object");
        int Int(string k) => root.TryGetProperty(k, out var v) ? v.GetInt32() : 0;
        string Text(string k) => root.TryGetProperty(k, out var v) ? v.GetString() ?? "" : "";
        return new StoredState(Int("currentScore"), Int("bestscore"), Text("savegame"));
    }

    /// <summary>The last state the run's log says reached the disk, if any.</summary>
    public static StoredState? LastTraced(IEnumerable<string> logLines)
    {
        StoredState? last = null;
        foreach (var line in logLines)
        {
            var m = Trace.Match(line);
            if (m.Success)
                last = new StoredState(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), m.Groups[3].Value);
        }
        return last;
    }

    /// <summary>The board as cells [x, y], or null for no saved game; throws on anything the game never writes.</summary>
    public int[,]? Cells()
    {
        if (Board.Length == 0) return null;
        var tokens = Board.Split(',');
        if (tokens.Length != 100) throw new InvalidDataException($"saved board has {tokens.Length} values");
        var b = new int[10, 10];
        for (int k = 0; k < 100; k++)
        {
            int v = int.Parse(tokens[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (v is < -1 or > 20) throw new InvalidDataException($"saved cell {k} holds {v}");
            b[k / 10, k % 10] = v;
        }
        return b;
    }

    /// <summary>Throws unless the state is one the game can leave: a legal board with no full line, scores in order.</summary>
    public void AssertLegal()
    {
        if (Current < 0 || Best < 0) throw new InvalidDataException($"negative score in {this}");
        if (Best < Current) throw new InvalidDataException($"best below the current score in {this}");
        var b = Cells();
        if (b == null) return;
        for (int i = 0; i < 10; i++)
        {
            bool row = true, col = true;
            for (int j = 0; j < 10; j++) { row &= b[j, i] != -1; col &= b[i, j] != -1; }
            if (row || col) throw new InvalidDataException($"saved board holds a full line: {Board}");
        }
    }

    /// <summary>
    /// True when <paramref name="next"/> is this state or follows from it by one save: one piece
    /// laid with its lines cleared and scored, or the game cleared (game over, new game).
    /// </summary>
    public bool LeadsTo(StoredState next)
    {
        if (next == this) return true;
        if (next.Board.Length == 0 && next.Current == 0) return next.Best == Best;
        var before = Cells() ?? Empty();
        var after = next.Cells()!;
        for (int t = 0; t < Shapes.Length; t++)
        {
            var shape = Shapes[t];
            int h = shape.Length, w = shape[0].Length;
            for (int x0 = 0; x0 + w <= 10; x0++)
            {
                for (int y0 = 0; y0 + h <= 10; y0++)
                {
                    var laid = (int[,])before.Clone();
                    int cells = 0;
                    bool fits = true;
                    for (int i = 0; i < w && fits; i++)
                        for (int j = 0; j < h && fits; j++)
                        {
                            if (shape[h - 1 - j][i] != 'X') continue;
                            if (laid[x0 + i, y0 + j] != -1) fits = false;
                            laid[x0 + i, y0 + j] = t;
                            cells++;
                        }
                    if (!fits) continue;
                    int lines = ClearLines(laid);
                    if (!Same(laid, after)) continue;
                    long score = Math.Min(int.MaxValue, (long)Current + 10 * cells + 10 * lines);
                    if (next.Current == score && next.Best == Math.Max(Best, (int)score)) return true;
                }
            }
        }
        return false;
    }

    static int[,] Empty()
    {
        var b = new int[10, 10];
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) b[x, y] = -1;
        return b;
    }

    static int ClearLines(int[,] b)
    {
        var fullCols = new List<int>();
        var fullRows = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            bool row = true, col = true;
            for (int j = 0; j < 10; j++) { row &= b[j, i] != -1; col &= b[i, j] != -1; }
            if (col) fullCols.Add(i);
            if (row) fullRows.Add(i);
        }
        foreach (int x in fullCols) for (int y = 0; y < 10; y++) b[x, y] = -1;
        foreach (int y in fullRows) for (int x = 0; x < 10; x++) b[x, y] = -1;
        return fullCols.Count + fullRows.Count;
    }

    static bool Same(int[,] a, int[,] b)
    {
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) if (a[x, y] != b[x, y]) return false;
        return true;
    }

    public override string ToString() => $"currentScore={Current} bestscore={Best} savegame={(Board.Length == 0 ? "(none)" : Board)}";
}
