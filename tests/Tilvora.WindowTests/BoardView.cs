using System.Globalization;

namespace Tilvora.WindowTests;

/// <summary>
/// The 10 x 10 board as the window draws it and as prefs.json saves it (index x * 10 + y,
/// -1 empty), plus the scripted moves the window tests share.
/// </summary>
public static class BoardView
{
    public const int Empty = -1;

    // Lays the 3-wide bar in the right-hand slot with its left cell on (7, 0).
    public static readonly string LayBarFromSlot2On70 = ScenePoints.Lay(Config.TYPE_BLOCK_3_O_NGANG, 2, 7, 0);

    // Lays a single cell from the left-hand slot on (5, 0).
    public static readonly string LayDotFromSlot0On50 = ScenePoints.Lay(Config.TYPE_BLOCK_O_VUONG_1X1, 0, 5, 0);

    // A saved game opens behind a welcome panel; this takes its CONTINUE.
    public static readonly ScenePoints.Spot WelcomeContinue = ScenePoints.Of(GameProgram.GameScene, ["Welcome/ContinueButton"],
        new Dictionary<string, object> { ["savegame"] = "0," + string.Join(',', Enumerable.Repeat(-1, 99)) })[0];
    public static readonly string ContinueSavedGame = $"wait 0.5\nclick {WelcomeContinue}\nwait 0.6\n";

    // Every cell's middle in the default window, as the game lays its board.
    static readonly Lazy<(int x, int y)[]> Cells = new(() =>
        ScenePoints.Of(GameProgram.GameScene, [.. Enumerable.Range(0, 100).Select(k => $"o_cot: {k / 10},dong: {k % 10}")])
            .Select(p => (p.X, p.Y)).ToArray());

    /// <summary>Window pixel at the centre of board cell (x, y).</summary>
    public static (int x, int y) Pixel(int x, int y) => Cells.Value[x * 10 + y];

    public static int[] Make(Func<int, int, int> cell) =>
        Enumerable.Range(0, 100).Select(k => cell(k / 10, k % 10)).ToArray();

    /// <summary>Every fifth diagonal left open: with seed 21333 only the single cell dealt to the left slot fits anywhere.</summary>
    public static readonly int[] NearlyFull = Make((cx, cy) => (cx + cy) % 5 == 0 ? Empty : (3 * cx + cy) % 21);

    /// <summary>The board a run left in prefs; no saved game reads as an empty board.</summary>
    public static int[] Saved(GameRun run)
    {
        string s = run.Prefs()["savegame"].GetString()!;
        if (s.Length == 0) return Make((_, _) => Empty);
        var cells = s.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        if (cells.Length != 100) throw new FormatException($"saved board has {cells.Length} cells: {s}");
        return cells;
    }

    public static SortedSet<(int x, int y)> Filled(int[] board) =>
        new(Enumerable.Range(0, 100).Where(k => board[k] != Empty).Select(k => (k / 10, k % 10)));

    public static IEnumerable<(int x, int y)> AllCells =>
        Enumerable.Range(0, 100).Select(k => (k / 10, k % 10));

    /// <summary>Types dealt to the tray, in order, with the number of cells each has (a run with the debug log).</summary>
    public static List<(int type, int cells)> Dealt(GameRun run)
    {
        var dealt = new List<(int type, int cells)>();
        foreach (var line in run.LogLines)
        {
            if (line.StartsWith("Block Type : ", StringComparison.Ordinal))
                dealt.Add((int.Parse(line["Block Type : ".Length..], CultureInfo.InvariantCulture), 0));
            else if (line.StartsWith("Brick Color : ", StringComparison.Ordinal) && dealt.Count > 0)
                dealt[^1] = (dealt[^1].type, dealt[^1].cells + 1);
        }
        if (dealt.Count == 0) throw new InvalidOperationException("no deal in the log: run the program with debugLog: true\n" + run);
        return dealt;
    }

    public static bool Near((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b, byte a) q, int tolerance = 12) =>
        Math.Abs(p.r - q.r) <= tolerance && Math.Abs(p.g - q.g) <= tolerance && Math.Abs(p.b - q.b) <= tolerance;

    /// <summary>Cells whose centre in <paramref name="shot"/> does not look like the empty slot <paramref name="emptySlot"/>.</summary>
    public static SortedSet<(int x, int y)> DrawnFilled(Png shot, (byte, byte, byte, byte) emptySlot) =>
        new(AllCells.Where(c => { var (px, py) = Pixel(c.x, c.y); return !Near(shot[px, py], emptySlot); }));

    /// <summary>Pixels that differ between two captures inside a rectangle.</summary>
    public static int Differing(Png a, Png b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Near(a[x, y], b[x, y], 8)) n++;
        return n;
    }

    public static string Show(IEnumerable<(int x, int y)> cells) => "{" + string.Join(" ", cells.Select(c => $"({c.x},{c.y})")) + "}";
}
