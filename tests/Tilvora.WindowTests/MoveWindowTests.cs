using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>Dragging pieces from the tray onto the board: what is laid, refused and cleared, as saved and as drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class MoveWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // Seed 3 deals the right-hand slot the 3-wide bar and the left-hand one this L piece.
    const int LeftPiece = Config.TYPE_BLOCK_2_2_LD;
    // Where the tray draws the bar's middle cell.
    static readonly (int x, int y) BarInTray = ScenePoints.TrayCells(Config.TYPE_BLOCK_3_O_NGANG, 2)[1];
    // Centres of the left-hand piece's three cells in the tray, and of the corner its shape leaves open.
    static readonly (int x, int y)[] LeftPieceInTray = ScenePoints.TrayCells(LeftPiece, 0);
    static readonly (int x, int y) LeftPieceGap =
        LeftPieceInTray.Select(c => c.x).Distinct().SelectMany(x => LeftPieceInTray.Select(c => c.y).Distinct().Select(y => (x, y))).Single(c => !LeftPieceInTray.Contains(c));

    static void Ok(GameRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
    }

    /// <summary>
    /// The bar dealt to the right-hand slot lands where it was dropped: it scores ten a cell
    /// (also the best on a fresh install), is saved cell for cell, and is drawn there in its own colour.
    /// </summary>
    [WindowFact]
    public void PieceDroppedOnTheEmptyBoardIsLaidScoredSavedAndDrawn()
    {
        var run = program.Run($"wait 0.5\ncapture before.png\n{LayBarFromSlot2On70}\nwait 0.7\ncapture after.png\nquit\n", null, 21333, debugLog: true);
        Ok(run);

        var dealt = Dealt(run);
        Assert.True(dealt.Count == 3, "the tray was dealt again while two pieces still waited:\n" + run.Log);
        var (type, cells) = dealt[2];
        Assert.True(cells == 3, $"seed 21333 no longer deals a 3-cell bar to the right-hand slot: {string.Join(", ", dealt)}");

        var prefs = run.Prefs();
        Assert.Equal(10 * cells, prefs["currentScore"].GetInt32());
        Assert.Equal(10 * cells, prefs["bestscore"].GetInt32());
        var board = Saved(run);
        var laid = new SortedSet<(int, int)> { (7, 0), (8, 0), (9, 0) };
        Assert.Equal(Show(laid), Show(Filled(board)));
        Assert.All(laid, c => Assert.Equal(type, board[c.Item1 * 10 + c.Item2]));

        var before = Png.Read(run.Captures[0]);
        var after = Png.Read(run.Captures[1]);
        var emptySlot = after[Pixel(0, 9).x, Pixel(0, 9).y];
        Assert.Equal(Show(laid), Show(DrawnFilled(after, emptySlot)));
        var brick = before[BarInTray.x, BarInTray.y];
        Assert.False(Near(brick, emptySlot), "the tray showed no piece in the right-hand slot");
        Assert.All(laid, c => Assert.True(Near(after[Pixel(c.Item1, c.Item2).x, Pixel(c.Item1, c.Item2).y], brick, 20),
            $"cell {c} is not drawn in the colour of the piece laid there"));
    }

    /// <summary>
    /// A piece let go where it cannot lie (off the top of the board, or over cells already taken)
    /// goes back to its slot: nothing scores, the board is as before, and the tray is not dealt again.
    /// </summary>
    [WindowTheory]
    [InlineData("off the top", false)]
    [InlineData("over taken cells", true)]
    public void PieceThatCannotLieReturnsToItsSlot(string where, bool barLaidFirst)
    {
        // Held with its shape over (7..8, 0..1), where the bar takes (8, 0), or far above the board.
        var over = ScenePoints.HoldOver(LeftPiece, 0, 7, 0);
        string drag = barLaidFirst ? over : over[..over.IndexOf('\n')] + "\nmove 200 700\nmove 250 450\nmove 270 250\nmove 270 150\n";
        // The tray's pieces pop in when dealt; compare the slot only once they have settled.
        string first = "wait 1\n" + (barLaidFirst ? LayBarFromSlot2On70 + "\nwait 0.6\n" : "");
        var run = program.Run(first + "capture before.png\n" + drag +
            "capture held.png\nwait 0.1\nup\nwait 0.6\ncapture after.png\nquit\n", null, 21333, debugLog: true);
        Ok(run);

        Assert.True(Dealt(run).Count == 3, where + ": the tray was dealt again:\n" + run.Log);
        var expected = barLaidFirst ? new SortedSet<(int, int)> { (7, 0), (8, 0), (9, 0) } : [];
        Assert.Equal(Show(expected), Show(Filled(Saved(run))));
        Assert.Equal(10 * expected.Count, run.Prefs()["currentScore"].GetInt32());

        var before = Png.Read(run.Captures[0]);
        var held = Png.Read(run.Captures[1]);
        var after = Png.Read(run.Captures[2]);
        foreach (var (px, py) in LeftPieceInTray)
        {
            var brick = before[px, py]; // bricks are shaded, and a returned piece may sit a pixel off
            Assert.False(Near(brick, before[LeftPieceGap.x, LeftPieceGap.y]), $"no piece drawn in the left slot at ({px}, {py})");
            Assert.False(Near(held[px, py], brick), where + ": the piece never left its slot, so the drag proved nothing");
            Assert.True(Near(after[px, py], brick, 30), $"{where}: the piece is not back in its slot at ({px}, {py})");
        }
        Assert.True(Near(after[LeftPieceGap.x, LeftPieceGap.y], before[LeftPieceGap.x, LeftPieceGap.y]), where + ": the returned piece is drawn out of shape");
    }

    /// <summary>
    /// Filling the last gaps of a row and a column at once clears both: the score takes the cells
    /// and the line bonus, the cleared cells are saved and drawn empty, and a cell in neither line stays.
    /// </summary>
    [WindowFact]
    public void CompletedRowAndColumnClear()
    {
        // Row 0 lacks (7..9, 0); column 9 lacks (9, 0); (2, 7) belongs to neither line.
        var start = Make((cx, cy) => cy == 0 && cx <= 6 ? cx % 7 : cx == 9 && cy >= 1 ? 2 : cx == 2 && cy == 7 ? 5 : Empty);
        var data = GameProgram.DataDirWithSavedGame(start, best: 500, current: 120);
        var run = program.Run($"{ContinueSavedGame}capture before.png\n{LayBarFromSlot2On70}\nwait 0.7\ncapture after.png\nquit\n", data, 21333, debugLog: true);
        Ok(run);
        var dealt = Dealt(run);
        Assert.True(dealt.Count == 3 && dealt[2] == (4, 3), $"seed 21333 no longer deals the 3-cell bar to the right-hand slot: {string.Join(", ", dealt)}");

        var prefs = run.Prefs();
        Assert.Equal(170, prefs["currentScore"].GetInt32());
        Assert.Equal(500, prefs["bestscore"].GetInt32());
        var board = Saved(run);
        Assert.Equal(Show([(2, 7)]), Show(Filled(board)));
        Assert.Equal(5, board[27]);

        var before = Png.Read(run.Captures[0]);
        var after = Png.Read(run.Captures[1]);
        var emptySlot = before[Pixel(0, 9).x, Pixel(0, 9).y];
        Assert.Equal(Show(Filled(start)), Show(DrawnFilled(before, emptySlot))); // the continued board is the saved one
        Assert.Equal(Show([(2, 7)]), Show(DrawnFilled(after, emptySlot)));
    }
}
