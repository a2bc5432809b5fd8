using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The engine-free rules of the board: snap, fit, full lines and the praise choice.</summary>
public class BoardRulesTests
{
    readonly GameManager gm;

    public BoardRulesTests()
    {
        TestWorld.Reset();
        gm = new GameObject("GameManager").AddComponent<GameManager>();
        Fill(gm.boardData, -1);
    }

    static void Fill(int[,] b, int v)
    {
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) b[x, y] = v;
    }

    // The held piece's position is its lower left corner; the snap looks at the centre of its
    // matrix cell (0, 0) at drag size, 0.209 right of and above it.
    static readonly float A = Config.CELL_SIZE * Config.CELL_SCALE_SELECTION * 0.5f;

    [Theory]
    [InlineData(-1.98f, -1.75f, 0, 0)]   // centre of the first cell
    [InlineData(1.98f, 2.21f, 9, 9)]     // centre of the last cell
    [InlineData(-2.19f, -1.96f, 0, 0)]   // just inside the lower left edge
    [InlineData(2.19f, 2.45f, 9, 9)]     // above the top edge of row 9, still in the drop band
    [InlineData(0.1f, 2.47f, 5, 9)]
    [InlineData(-1.77f, 0.0f, 0, 4)]     // 0.01 left of the border between columns 0 and 1
    [InlineData(-1.75f, 0.0f, 1, 4)]
    public void APointOverTheBoardSnapsToTheCellThatHoldsIt(float cx, float cy, int x0, int y0)
    {
        Assert.True(gm.Snap(new Vector3(cx - A, cy - A, 0), out int x, out int y));
        Assert.Equal((x0, y0), (x, y));
    }

    [Theory]
    [InlineData(-2.21f, 0f)]
    [InlineData(2.21f, 0f)]
    [InlineData(0f, -1.98f)]
    [InlineData(0f, 2.49f)]
    [InlineData(0f, 2.6f)]
    [InlineData(0f, -2.86f)]             // still in the queue
    public void APointOffTheBoardDoesNotSnap(float cx, float cy)
    {
        Assert.False(gm.Snap(new Vector3(cx - A, cy - A, 0), out _, out _));
    }

    [Fact]
    public void TheLeftEdgeIsStrict()
    {
        // No float position puts the cell centre exactly on -2.2 with the stock corner, so move
        // the corner by a few ulps until the board's left edge is exactly where the centre lands.
        float px = -2.409f, cx = px + A, b = Config.CELL_SIZE * 0.5f;
        float bx = cx + b;
        while (bx - b < cx) bx = MathF.BitIncrement(bx);
        while (bx - b > cx) bx = MathF.BitDecrement(bx);
        Assert.Equal(cx, bx - b);
        Assert.InRange(bx, -1.9801f, -1.9799f);
        gm.botleftBoardPos = new Vector3(bx, gm.botleftBoardPos.Y, 0);

        Assert.False(gm.Snap(new Vector3(px, 0, 0), out _, out _));
        float inside = px;
        while (inside + A <= cx) inside = MathF.BitIncrement(inside);   // the next centre to the right
        Assert.True(gm.Snap(new Vector3(inside, 0, 0), out int x0, out _));
        Assert.Equal(0, x0);
    }

    [Theory]
    [InlineData(Config.TYPE_BLOCK_5_O_NGANG, 5, 0, true)]
    [InlineData(Config.TYPE_BLOCK_5_O_NGANG, 6, 0, false)]   // would run off the right edge
    [InlineData(Config.TYPE_BLOCK_5_O_DOC, 9, 5, true)]
    [InlineData(Config.TYPE_BLOCK_5_O_DOC, 9, 6, false)]     // off the top
    [InlineData(Config.TYPE_BLOCK_O_VUONG_3X3, 7, 7, true)]
    [InlineData(Config.TYPE_BLOCK_O_VUONG_3X3, 8, 8, false)]
    [InlineData(Config.TYPE_BLOCK_O_VUONG_2X2, 9, 9, false)]
    [InlineData(Config.TYPE_BLOCK_O_VUONG_1X1, 9, 9, true)]
    [InlineData(Config.TYPE_BLOCK_O_VUONG_1X1, -1, 0, false)]
    [InlineData(Config.TYPE_BLOCK_O_VUONG_1X1, 0, -1, false)]
    public void ThePieceMustLieOnTheBoard(int type, int x0, int y0, bool fits)
    {
        Assert.Equal(fits, gm.Fits(Config.GetArrayBlockFromType(type)!, x0, y0));
    }

    [Theory]
    [InlineData(Config.TYPE_BLOCK_2_2_LD)]     // (0, 0) empty
    [InlineData(Config.TYPE_BLOCK_3_3_LD)]
    public void AnEmptyMatrixCellMayCoverAnOccupiedBoardCell(int type)
    {
        var shape = Config.GetArrayBlockFromType(type)!;
        Assert.Equal(0, shape[0, 0]);
        gm.boardData[4, 4] = 0;
        Assert.True(gm.Fits(shape, 4, 4));
        // A filled matrix cell on that board cell does not fit.
        int w = shape.GetLength(0), h = shape.GetLength(1);
        int fi = -1, fj = -1;
        for (int i = 0; i < w && fi < 0; i++) for (int j = 0; j < h; j++) if (shape[i, j] != 0) { fi = i; fj = j; break; }
        Assert.False(gm.Fits(shape, 4 - fi, 4 - fj));
    }

    [Fact]
    public void APieceFitsNowhereWhenEveryPlaceIsBlocked()
    {
        var block = new GameObject("B").AddComponent<Block>();
        block.setType(Config.TYPE_BLOCK_O_VUONG_2X2, 0);
        Fill(gm.boardData, 3);
        gm.boardData[0, 0] = gm.boardData[1, 0] = gm.boardData[0, 1] = -1;   // an L hole: no 2 x 2
        Assert.True(gm.checkInvalid(block));
        gm.boardData[9, 8] = gm.boardData[9, 9] = gm.boardData[8, 8] = gm.boardData[8, 9] = -1;
        Assert.False(gm.checkInvalid(block));   // the only fitting anchor is the last corner
    }

    // Lines given as lists; a few stray cells off every line must survive.
    [Theory]
    [InlineData("", "")]
    [InlineData("3", "")]
    [InlineData("", "4")]
    [InlineData("3", "4")]            // shared cell (4, 3) counted in both, removed once
    [InlineData("0,9", "0,9")]
    [InlineData("2,5,7", "1,6,8")]
    [InlineData("0,1,2,3,4,5,6,7,8,9", "0,1,2,3,4,5,6,7,8,9")]
    public void FullLinesAreFoundColumnsFirstAndRemoved(string rows, string cols)
    {
        var fullRows = Parse(rows);
        var fullCols = Parse(cols);
        var board = new int[10, 10];
        Fill(board, -1);
        foreach (int y in fullRows) for (int x = 0; x < 10; x++) board[x, y] = 5;
        foreach (int x in fullCols) for (int y = 0; y < 10; y++) board[x, y] = 6;
        var strays = new List<(int x, int y)>();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (!fullRows.Contains(y) && !fullCols.Contains(x) && (x + 2 * y) % 7 == 0) { board[x, y] = 1; strays.Add((x, y)); }
        // A stray must not complete a line of its own.
        var listRow = new List<int>();
        var listCol = new List<int>();
        GameManager.FindFullLines(board, listRow, listCol);

        Assert.Equal(fullRows, listRow);
        Assert.Equal(fullCols, listCol);
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                Assert.Equal(strays.Contains((x, y)) ? 1 : -1, board[x, y]);
    }

    [Fact]
    public void ARowThatIsFullOnlyWithTheCellsOfARemovedColumnStillClears()
    {
        var board = new int[10, 10];
        Fill(board, -1);
        for (int y = 0; y < 10; y++) board[2, y] = 4;   // column 2, removed first
        for (int x = 0; x < 10; x++) board[x, 6] = 4;   // row 6 crosses it
        board[7, 7] = 4;                                 // one cell off both lines
        var listRow = new List<int>();
        var listCol = new List<int>();
        GameManager.FindFullLines(board, listRow, listCol);
        Assert.Equal(new[] { 6 }, listRow);
        Assert.Equal(new[] { 2 }, listCol);
        Assert.Equal(4, board[7, 7]);
        Assert.Equal(99, board.Cast<int>().Count(v => v == -1));
    }

    static List<int> Parse(string s) => s.Length == 0 ? new() : s.Split(',').Select(int.Parse).ToList();

    [Theory]
    [InlineData(1, 0, "clear_1_row")]
    [InlineData(0, 1, "clear_1_row")]
    [InlineData(2, 0, "Super")]
    [InlineData(1, 1, "Nice")]
    [InlineData(0, 2, "Nice")]
    [InlineData(3, 0, "Great")]
    [InlineData(2, 1, "Good")]
    [InlineData(1, 2, "Good")]
    [InlineData(0, 3, "Good")]
    [InlineData(2, 2, "Super")]
    [InlineData(4, 0, "Super")]
    [InlineData(0, 4, "Nice")]
    [InlineData(1, 3, "Nice")]
    [InlineData(3, 1, "Nice")]
    [InlineData(5, 0, "Fantastic")]
    [InlineData(3, 2, "Fantastic")]
    [InlineData(4, 2, "Fantastic")]
    [InlineData(2, 3, "You_have_got_it")]
    [InlineData(0, 5, "You_have_got_it")]
    [InlineData(3, 3, "You_have_got_it")]
    [InlineData(2, 4, "You_have_got_it")]
    public void PraiseDependsOnTheNumberOfLinesAndHowManyAreRows(int rows, int cols, string sound)
    {
        Assert.Equal(sound, GameManager.PraiseSound(rows, cols));
    }
}
