/*
 * Checks the text form of a 10 by 10 board and what the game does with such a text at start. The
 * first tests call BoardToText and TextToBoard directly, with -1 as the empty cell. The later ones
 * start a scene over a store that already holds a game, then press one of the two welcome buttons
 * and wait before reading the board, the score texts and the queue. A store must be filled through
 * the store callback or an earlier run, because the waiting game is drawn at start.
 */
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

public class SavedGameTests
{
    static int[,] Empty()
    {
        // A new array holds zeros, and 0 is a piece type, so each cell has to be set to -1 before
        // the board counts as empty.
        var b = new int[10, 10];
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) b[x, y] = -1;
        return b;
    }

    [Fact]
    public void AnEmptyBoardIsAHundredMinusOnes()
    {
        string text = GameManager.BoardToText(Empty());
        Assert.Equal(string.Join(",", Enumerable.Repeat("-1", 100)), text);
        // A hundred tokens of two characters plus 99 commas make 299, so a trailing comma or a
        // space would show here.
        Assert.Equal(299, text.Length);
        Assert.Equal(99, text.Count(c => c == ','));
    }

    [Fact]
    public void CellsAreWrittenColumnByColumnFromTheBottom()
    {
        var b = Empty();
        // Cell (x, y) becomes token x * 10 + y: (0, 1) is token 1, while (3, 0) and (4, 0) are
        // tokens 30 and 40. Swapping x and y would move all three.
        b[0, 1] = 0;
        b[3, 0] = b[4, 0] = 2;
        var tokens = GameManager.BoardToText(b).Split(',');
        Assert.Equal(100, tokens.Length);
        for (int k = 0; k < 100; k++)
            Assert.Equal(k == 1 ? "0" : k is 30 or 40 ? "2" : "-1", tokens[k]);

        // The target starts as zeros, not -1, so the round trip holds only if TextToBoard writes
        // the empty cells too.
        var back = new int[10, 10];
        GameManager.TextToBoard(GameManager.BoardToText(b), back);
        Assert.Equal(b, back);
    }

    // Expected cells as "x,y=v"; every other cell must load as -1.
    [Theory]
    [InlineData("5,abc,,7", "0,0=5 0,1=-1 0,2=-1 0,3=7")]
    [InlineData("12", "0,0=12")]                             // no comma: one token
    [InlineData("", "")]
    [InlineData(" 3 , -1 ,+4,\t6", "0,0=3 0,2=4 0,3=6")]      // blanks and a plus sign around numbers
    [InlineData("-5", "")]                                   // a negative other than -1 is an empty cell
    [InlineData("-2,-100,-1,1", "0,3=1")]
    [InlineData("22,23,99,2147483647", "0,0=22")]            // above the last piece type: damage, an empty cell
    [InlineData("1.5,0x2,99999999999,2", "0,3=2")]
    public void ASavedTextLoadsWhatParsesAndEmptiesTheRest(string text, string cells)
    {
        var expected = Empty();
        foreach (var c in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "0,3=7" splits at the equals sign into the cell (0, 3) and the value 7. The
            // invariant culture keeps the parsing independent of the machine's settings.
            var (xy, v) = (c.Split('=')[0].Split(','), int.Parse(c.Split('=')[1], CultureInfo.InvariantCulture));
            expected[int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture)] = v;
        }
        // Left at zeros on purpose: a cell that TextToBoard skipped would stay 0 and differ from
        // the expected -1, also for the empty text.
        var board = new int[10, 10];
        GameManager.TextToBoard(text, board);
        Assert.Equal(expected, board);
    }

    [Fact]
    public void OnlyTheFirstHundredValuesLoad()
    {
        var board = new int[10, 10];
        // The remainder by 21 keeps the values from 0 to 20, below the 22 that still loads, so no
        // cell is emptied as damage. The 30 values past the hundredth have no cell and must be
        // ignored without an exception.
        GameManager.TextToBoard(string.Join(",", Enumerable.Range(0, 130).Select(k => k % 21)), board);
        for (int k = 0; k < 100; k++) Assert.Equal(k % 21, board[k / 10, k % 10]);
    }

    [Fact]
    public void ContinuingAfterARestartRestoresBoardScoresAndDealsAFreshQueue()
    {
        var d = GameSceneDriver.Start();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_NGANG);
        // Two of the three queued pieces are laid, so one is left over. The count of 3 after
        // continuing therefore shows a new deal, not the old queue.
        d.Lay(d.Piece(0), 2, 3);
        d.Lay(d.Piece(1), 9, 9);
        // Copied before the restart, as it is the reference for the saved text, the drawn preview
        // and the restored board.
        var board = d.BoardCopy();
        Assert.Equal(GameManager.BoardToText(board), DataManager.GetGame());

        d.Restart();
        // Behind the question the waiting game is drawn, board and score; nothing is in play yet.
        int saves = d.Prefs.SaveCount;
        Assert.True(d.Hud.welcome!.activeSelf);
        Assert.Equal(Drawn(board), Drawn(d));
        // The preview is only drawn: the model stays at -1 until the player answers, though the
        // cells on screen already match the saved board.
        Assert.All(d.Game.boardData.Cast<int>(), v => Assert.Equal(-1, v));
        Assert.Empty(d.Game.listBlockQueue);
        Assert.Equal("100", d.Hud.textBestScore!.text);
        Assert.Equal("100", d.Hud.textScore!.text);
        // Stepping while the question is open must not save, or the empty model could replace the
        // waiting game.
        d.Step(3);
        Assert.Equal(saves, d.Prefs.SaveCount);

        d.Hud.OnContinueWelcomeButton();
        d.Wait(0.55f);
        Assert.False(d.Hud.welcome.activeSelf);
        Assert.Equal(board, d.Game.boardData);
        Assert.Equal(100, d.Game.score);
        Assert.Equal("100", d.Hud.textScore.text);
        Assert.Equal("100", d.Hud.textBestScore.text);
        Assert.Equal(3, d.Game.listBlockQueue.Count);
        // One piece that checkInvalid does not reject is enough; the other two may be rejected.
        Assert.Contains(d.Game.listBlockQueue, b => !d.Game.checkInvalid(b));
        // The 3 by 3 piece laid at (2, 3) covers x 2 to 4 and y 3 to 5, so (3, 4) is its middle
        // cell.
        Assert.Equal(("brick6", true), (d.Cell(3, 4).sprite, d.Cell(3, 4).gameObject.activeSelf));
        Assert.Equal(("brick7", true), (d.Cell(9, 9).sprite, d.Cell(9, 9).gameObject.activeSelf));
        Assert.False(d.Cell(0, 0).gameObject.activeSelf);
        Assert.Equal(1, d.Played("click"));
    }

    /// <summary>Each cell's brick as drawn (null where nothing shows), and as a board would draw it.</summary>
    static string?[] Drawn(GameSceneDriver d) =>
        Enumerable.Range(0, 100).Select(k => d.Cell(k / 10, k % 10) is { } c && c.gameObject.activeSelf ? c.sprite : null).ToArray();

    /// <summary>
    /// Both overloads walk the cells in the same order, k = 34 being cell (3, 4), so their arrays
    /// compare place by place. Any value of 0 or more counts as filled.
    /// </summary>
    static string?[] Drawn(int[,] board) =>
        Enumerable.Range(0, 100).Select(k => board[k / 10, k % 10] >= 0 ? Config.BrickSpriteForType(board[k / 10, k % 10]) : null).ToArray();

    [Fact]
    public void ANewGameChosenOverTheWaitingOneClearsItsCellsAndScore()
    {
        var d = GameSceneDriver.Start(store: p =>
        {
            // Fills the cells whose index divides by 7, which are 0, 7, 14 and so on up to 98, 15
            // in all.
            p.SetString(DataManager.KEY_GAME, string.Join(",", Enumerable.Range(0, 100).Select(k => k % 7 == 0 ? "3" : "-1")));
            p.SetInt(DataManager.KEY_CURRENT_SCORE, 250);
        });
        // Cell (0, 0) has to be visible first; otherwise the check below that all cells are hidden
        // would pass even if the waiting game had never been drawn.
        Assert.True(d.Cell(0, 0).gameObject.activeSelf);
        Assert.Equal("250", d.Hud.textScore!.text);
        d.Hud.OnNewWelComeButton();
        d.Wait(0.55f);
        Assert.All(Enumerable.Range(0, 100), k => Assert.False(d.Cell(k / 10, k % 10).gameObject.activeSelf));
        Assert.Equal("0", d.Hud.textScore.text);
        Assert.Equal(3, d.Game.listBlockQueue.Count);
    }

    [Fact]
    public void AStoredNegativeValueIsAFreeEmptyCellAfterContinuing()
    {
        var d = GameSceneDriver.Start(store: p =>
        {
            // One -5 and 99 times -1 give the full hundred tokens, with the odd value landing in
            // cell (0, 0).
            p.SetString(DataManager.KEY_GAME, "-5," + string.Join(",", Enumerable.Repeat("-1", 99)));
            // The best score differs from the current one, so a mix-up of the two texts would be
            // caught.
            p.SetInt(DataManager.KEY_BEST, 40);
            p.SetInt(DataManager.KEY_CURRENT_SCORE, 30);
        });
        d.Hud.OnContinueWelcomeButton();
        d.Wait(0.55f);
        Assert.Equal(-1, d.Game.boardData[0, 0]);
        Assert.False(d.Cell(0, 0).gameObject.activeSelf);
        // The piece anchored at (0, 0) covers that very cell, so it fits only if the -5 is treated
        // as free.
        Assert.True(d.Game.Fits(Config.ARRAY_BLOCK_O_VUONG_3X3, 0, 0));
        Assert.Equal("30", d.Hud.textScore!.text);
        Assert.Equal("40", d.Hud.textBestScore!.text);
    }

    [Fact]
    public void ASavedEmptyBoardStillCountsAsAGameToContinue()
    {
        // The question depends on a text being stored, not on a filled cell: a hundred times -1 is
        // enough to bring it up.
        var d = GameSceneDriver.Start(store: p => p.SetString(DataManager.KEY_GAME, GameManager.BoardToText(Empty())));
        Assert.True(d.Hud.welcome!.activeSelf);
        d.Hud.OnNewWelComeButton();
        d.Wait(0.55f);
        Assert.False(d.Hud.welcome.activeSelf);
        // After choosing a new game the stored text is empty rather than a board of -1, which
        // would itself bring up the question at the next start.
        Assert.Equal("", DataManager.GetGame());
        Assert.Equal(3, d.Game.listBlockQueue.Count);
    }
}
