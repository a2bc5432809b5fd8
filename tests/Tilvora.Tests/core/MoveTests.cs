/*
 * Drives the real scene through GameSceneDriver and follows a move across the places where it
 * leaves a trace: the board model, the stored preferences, the HUD, the sounds and the cell
 * objects. A test lays out a board and a queue, then drags a piece. A drop takes two frames: the
 * release saves the finished result, and the next Step writes the board model, removes full lines
 * and plays the sounds. Tests that look at the hand-over therefore pair Drag with one Step, and
 * use Wait for what is animated. Boards are given as functions of (x, y) that return a piece type,
 * or -1 for an empty cell.
 */
using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Whole moves in the real game scene, from the touch to the next deal or the end of the game.</summary>
public class MoveTests
{
    /// <summary>
    /// xunit builds a new MoveTests for each test case, so each theory row gets a scene of its own.
    /// A test that needs stored values before the scene starts makes its own driver instead.
    /// </summary>
    readonly GameSceneDriver d = GameSceneDriver.Start();

    /// <summary>
    /// Puts an expected board into the form DataManager stores, so that a saved game can be
    /// compared with a board written out in a test.
    /// </summary>
    static string Text(int[,] b) => GameManager.BoardToText(b);

    // Rows 0 and 1 and column 0 are full but for the 3 x 3 corner at (0, 0).
    static int TwoRowsAndAColumn(int x, int y) => (y <= 1 && x >= 3) || (x == 0 && y >= 3) ? 1 : -1;

    /// <summary>
    /// The drop is worth 90 for the square and 30 for three lines, 120 in all, against a stored
    /// best of 30. The badge should therefore stay at 30 while the count is below it, then climb
    /// with it to 120.
    /// </summary>
    [Fact]
    public void TheShownScoreCountsUpToTheStoredOneAndTheBestBadgeFollowsIt()
    {
        var game = GameSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, 30));
        game.SetBoard(TwoRowsAndAColumn);
        game.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_NGANG);
        game.Drag(game.Piece(0), 0, 0);
        // Stored at once, shown by counting.
        Assert.Equal((120, 120), (game.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE), DataManager.GetBest()));
        // Each pass reads the texts before stepping, so shown[0] is the release frame itself and
        // the index equals the number of frames since then.
        var shown = new List<(int score, int best)>();
        for (int i = 0; i < 40; i++)
        {
            shown.Add((Shown(game.Hud.textScore!), Shown(game.Hud.textBestScore!)));
            game.Step();
        }
        // Both limits are needed: a low first value alone would still allow a jump on the second
        // frame, so at least five different values must appear as well.
        Assert.True(shown[0].score < 90, $"the score jumped to {shown[0].score}");
        Assert.True(shown.Select(s => s.score).Distinct().Count() >= 5, "the score jumps: " + string.Join(" ", shown.Select(s => s.score)));
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i].score >= shown[i - 1].score, "the score counts down: " + string.Join(" ", shown.Select(s => s.score)));
        // The badge keeps the old best until the shown score passes it, then goes with it.
        Assert.All(shown, s => Assert.Equal(Math.Max(30, s.score), s.best));
        Assert.Equal((120, 120), shown[^1]);
        // The lower bound of 1 rules out a total that is already there on the release frame; the
        // upper one is the count time at 60 frames a second plus 4 frames of slack.
        Assert.InRange(shown.FindIndex(s => s.score == 120), 1, (int)(UIManager.ScoreCountTime * 60) + 4);

        // A new game shows 0 at once.
        game.Game.ResetGame();
        Assert.Equal("0", game.Hud.textScore!.text);
    }

    /// <summary>
    /// The shown number may carry the group separators of the current culture, so it is parsed with
    /// that same culture. Anything else in the text, even a sign, throws and fails the test.
    /// </summary>
    static int Shown(TextRenderer t) => int.Parse(t.text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>
    /// Checks the same drop twice, on the release frame and one frame later, because the store runs
    /// ahead of the model between the two: it already has 120 while the board still lacks the
    /// square.
    /// </summary>
    [Fact]
    public void TheSquareClosingTwoRowsAndAColumnScoresAtTheDropThenOneFrameLater()
    {
        d.SetBoard(TwoRowsAndAColumn);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_NGANG);
        var square = d.Piece(0);

        // Taken before the drag, so that both later checks count from the same point: one save at
        // the release and none at the hand-over.
        int saves = d.Prefs.SaveCount;
        d.Drag(square, 0, 0);
        // Release frame: the piece's points only on screen and in the model; the store already
        // holds the whole move (board without its lines, score with the bonus) in one save.
        Assert.Equal(90, d.Hud.ScoreTarget);   // the shown score counts up to it
        Assert.Equal(-1, d.Game.boardData[0, 0]);
        Assert.Equal(0, d.Played("lay_object"));
        Assert.Equal(120, d.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE));
        Assert.Equal(120, DataManager.GetBest());
        Assert.Equal(saves + 1, d.Prefs.SaveCount);
        Assert.Same(square, d.Game.currSelectionBlock);
        // Counted after the release, which leaves the pick-up's tap_object out of the list
        // compared below.
        int voices = d.Audio.Played.Count;

        d.Step();
        // Hand-over frame: written, lines removed from the model, saved without them, bonus and praise.
        var expected = new int[10, 10];
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) expected[x, y] = -1;
        // The square covers x and y from 0 to 2. Rows 0 and 1 take its lower six cells and column
        // 0 takes (0, 2), so these two remain; row 2 has three cells and is not full.
        expected[1, 2] = expected[2, 2] = Config.TYPE_BLOCK_O_VUONG_3X3;
        Assert.Equal(expected, d.Game.boardData);
        Assert.Equal(Text(expected), DataManager.GetGame());
        Assert.Equal(new[] { "lay_object", "Good" }, d.PlayedSince(voices));
        Assert.Equal(120, d.Hud.ScoreTarget);
        Assert.Equal(120, d.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE));
        Assert.Equal(120, DataManager.GetBest());
        Assert.Equal(saves + 1, d.Prefs.SaveCount);   // the hand-over wrote nothing new
        Assert.Equal("+30", d.Hud.textAddScore!.text);
        Assert.True(d.Hud.textAddScore.gameObject.activeSelf);
        Assert.Null(d.Game.currSelectionBlock);
        Assert.Equal(2, d.Game.listBlockQueue.Count);
        // Laid: out of the queue and hidden, its object kept for the next set.
        Assert.False(square.gameObject.activeInHierarchy);
        // The removed cells shrink; the kept ones stand as bricks.
        foreach (var (x, y) in new[] { (0, 0), (9, 1), (0, 9) })
        {
            // The three probes are the corner shared by row 0 and column 0, the far end of row 1
            // and the far end of column 0. A scale just below 1 shows that the shrink has begun in
            // the hand-over frame, not that it is done.
            Assert.True(d.Cell(x, y).gameObject.activeSelf);
            Assert.InRange(d.Cell(x, y).transform.localScale.X, 0.9f, 0.99f);
        }
        AssertBrick(1, 2, "brick6");

        // Slightly longer than the half second the shrink takes, so the removed cells must have
        // reached their resting state.
        d.Wait(0.55f);
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (expected[x, y] == -1) AssertEmpty(x, y);
        AssertBrick(1, 2, "brick6");
        AssertBrick(2, 2, "brick6");
        Assert.False(d.Hud.gameOver!.activeSelf);
        Assert.Equal(2, d.Game.listBlockQueue.Count);
    }

    /// <summary>
    /// A cleared cell must be back at scale 1 although it is hidden; otherwise the next brick shown
    /// there would start out shrunk.
    /// </summary>
    void AssertEmpty(int x, int y)
    {
        var c = d.Cell(x, y);
        Assert.Equal(("Empty", false, 1f), (c.sprite, c.gameObject.activeSelf, c.transform.localScale.X));
    }

    /// <summary>
    /// Scale and colour are compared whole, so a cell left part way through a shrink, or still
    /// tinted like the 0.7 alpha ghost, does not pass as a brick.
    /// </summary>
    void AssertBrick(int x, int y, string sprite)
    {
        var c = d.Cell(x, y);
        Assert.Equal((sprite, true, new Vector3(1, 1, 1), Rgba.White),
            (c.sprite, c.gameObject.activeSelf, c.transform.localScale, c.color));
    }

    /// <summary>
    /// The bonus is ten for each line, but the praise also depends on how rows and columns mix:
    /// three rows give "Great" here, while two rows and a column give "Good" in the test above,
    /// both for +30.
    /// </summary>
    public static readonly TheoryData<string, int, int, int, string, string> Clears = new()
    {
        // board, piece type, anchor, praise, pop-up
        { "row", Config.TYPE_BLOCK_O_VUONG_1X1, 0, 0, "clear_1_row", "+10" },
        { "row+col", Config.TYPE_BLOCK_O_VUONG_1X1, 0, 0, "Nice", "+20" },
        { "3rows", Config.TYPE_BLOCK_O_VUONG_3X3, 0, 0, "Great", "+30" },
        { "3rows+3cols", Config.TYPE_BLOCK_O_VUONG_3X3, 0, 0, "You_have_got_it", "+60" },
    };

    /// <summary>
    /// Each board leaves open, on the lines to be closed, just the cells the piece will fill. For
    /// "3rows" that is x from 0 to 2 in rows 0 to 2. The last arm serves "3rows+3cols" and would
    /// also catch a misspelt name.
    /// </summary>
    static Func<int, int, int> ClearBoard(string name) => name switch
    {
        "row" => (x, y) => y == 0 && x > 0 ? 1 : -1,
        "row+col" => (x, y) => (y == 0 && x > 0) || (x == 0 && y > 0) ? 1 : -1,
        "3rows" => (x, y) => y <= 2 && x >= 3 ? 1 : -1,
        _ => (x, y) => (y <= 2 && x >= 3) || (x <= 2 && y >= 3) ? 1 : -1,
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void ClearingPlaysThePraiseOfItsLinesAndShowsTheBonus(string board, int type, int x0, int y0, string praise, string bonus)
    {
        d.SetBoard(ClearBoard(board));
        d.SetQueue(type, type == 0 ? 1 : 0, 2);
        int voices = d.Audio.Played.Count;
        d.Drag(d.Piece(0), x0, y0);
        d.Step();
        Assert.Equal(new[] { "tap_object", "lay_object", praise }, d.PlayedSince(voices));
        Assert.Equal(bonus, d.Hud.textAddScore!.text);
        // Each cell of the piece lies on a line it completes, so the whole board ends up empty.
        Assert.All(d.Game.boardData.Cast<int>(), v => Assert.Equal(-1, v));
        // Drops the plus sign and adds the piece's own points: the 3 x 3 on "3rows" gives 90 + 30
        // = 120, the single cell on "row" 10 + 10 = 20.
        int points = Config.getScoreWithType(type) + int.Parse(bonus[1..], CultureInfo.InvariantCulture);
        d.Wait(UIManager.ScoreCountTime);
        Assert.Equal(points.ToString(CultureInfo.InvariantCulture), d.Hud.textScore!.text);
    }

    [Fact]
    public void ASingleCellOnAnEmptyBoardScoresTenWithoutPraiseOrRefill()
    {
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_DOC, Config.TYPE_BLOCK_2_O_NGANG);
        var rest = new[] { d.Piece(1), d.Piece(2) };
        int voices = d.Audio.Played.Count;
        d.Lay(d.Piece(0), 4, 4);
        Assert.Equal(new[] { "tap_object", "lay_object" }, d.PlayedSince(voices));
        Assert.False(d.Hud.textAddScore!.gameObject.activeSelf);
        Assert.Equal("10", d.Hud.textScore!.text);
        AssertBrick(4, 4, "brick7");
        // The two pieces left must be the same objects in the same order, which also shows that no
        // new set was dealt.
        Assert.Equal(rest, d.Game.listBlockQueue);
    }

    /// <summary>
    /// The one taken cell is (4, 4). A 2 x 2 at (3, 3) covers it and is refused, while at (2, 2) it
    /// reaches just to (3, 3) and fits, which is what lets the "passing" case show a ghost first.
    /// </summary>
    [Theory]
    [InlineData("above")]       // let go above the board
    [InlineData("queue")]       // let go where it was picked up
    [InlineData("occupied")]    // over the board, but on a taken cell
    [InlineData("passing")]     // the ghost showed on the way, then let go off the board
    public void ADropThatDoesNotFitReturnsThePieceAndChangesNothing(string where)
    {
        d.SetBoard((x, y) => x == 4 && y == 4 ? 2 : -1);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_NGANG);
        var piece = d.Piece(0);
        var queue = d.Game.listBlockQueue.ToList();
        var board = d.BoardCopy();
        string saved = DataManager.GetGame();
        int voices = d.Audio.Played.Count;
        var slot = new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y);

        if (where == "passing")
        {
            d.Press(slot);
            d.MoveTo(GameSceneDriver.TouchForAnchor(piece, 2, 2), 8);
            // Proves that the ghost was really on the board, so that its absence at the end means
            // it was removed.
            Assert.Equal((true, 0.7f), (d.Cell(3, 3).gameObject.activeSelf, d.Cell(3, 3).color.a));
            d.MoveTo(new Vector2(0, 3.9f), 3);
            d.Release();
        }
        else
        {
            var touch = where switch
            {
                "above" => new Vector2(0, 3.9f),
                "queue" => slot,
                _ => GameSceneDriver.TouchForAnchor(piece, 3, 3),
            };
            d.DragTo(piece, touch);
        }

        Assert.Null(d.Game.currSelectionBlock);
        Assert.Equal(Block.BLOCKSTATE.QUEUE, piece.blockState);
        // Gives the piece time to glide back before its resting place is checked.
        d.Wait(0.3f);
        Assert.Equal(new[] { "tap_object" }, d.PlayedSince(voices));
        Assert.Equal("0", d.Hud.textScore!.text);
        Assert.Equal(0, d.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE));
        Assert.Equal(0, DataManager.GetBest());
        Assert.Equal(board, d.Game.boardData);
        Assert.Equal(saved, DataManager.GetGame());
        Assert.Equal(queue, d.Game.listBlockQueue);
        // The slot's centre is at -1.2, and the piece's origin lies 0.11 to the left for each cell
        // of width, 0.22 for this 2 x 2. The height follows the same sum from -2.86.
        Assert.Equal(-1.2f - 0.22f, piece.transform.position.X, 3);
        Assert.Equal(-2.86f - 0.22f, piece.transform.position.Y, 3);
        // A ghost left behind would show up as an active cell where the board is empty.
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                if (board[x, y] == -1) Assert.False(d.Cell(x, y).gameObject.activeSelf);
        AssertBrick(4, 4, "brick2");
    }

    /// <summary>
    /// The first bar's area ends at x = -0.54 and the second's starts at -0.66, so a press at -0.6
    /// falls in both.
    /// </summary>
    [Fact]
    public void WhereTouchAreasOverlapTheEarlierPieceIsTaken()
    {
        d.SetQueue(Config.TYPE_BLOCK_5_O_NGANG, Config.TYPE_BLOCK_5_O_NGANG, Config.TYPE_BLOCK_O_VUONG_1X1);
        d.Press(new Vector2(-0.6f, -2.86f));   // inside both bars' areas
        Assert.Same(d.Piece(0), d.Game.currSelectionBlock);
        // A second press while one is held is ignored.
        d.Release();
        d.Step(3);
        d.Press(new Vector2(0.3f, -2.9f));
        Assert.Same(d.Piece(1), d.Game.currSelectionBlock);
        Assert.Equal(2, d.Played("tap_object"));
        // Moves the held piece over the third slot, centred at x = 1.2, before the direct
        // OnTouchDown, so that there is another piece under the touch to be wrongly taken.
        d.MoveTo(new Vector2(1.2f, -2.86f));
        d.Game.OnTouchDown();
        Assert.Same(d.Piece(1), d.Game.currSelectionBlock);
        Assert.Equal(2, d.Played("tap_object"));
    }

    [Fact]
    public void TheQueueIsDealtAgainOnlyAfterItsThirdPieceAndSlidesIn()
    {
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_DOC, Config.TYPE_BLOCK_2_O_NGANG);
        var first = d.Game.listBlockQueue.ToList();
        // A new set can be dealt on the same Block objects, so the deals are told apart by Dealt()
        // and not by comparing blocks.
        var firstDeal = d.Dealt();
        d.Lay(d.Piece(0), 0, 0);
        Assert.Equal(first.Skip(1), d.Game.listBlockQueue);
        // Piece(1) still means the second piece of the set, although it now stands first in
        // listBlockQueue.
        d.Lay(d.Piece(1), 5, 5);
        Assert.Equal(first.Skip(2), d.Game.listBlockQueue);

        // Drag and a single Step stop at the hand-over, while the new set is still at the start of
        // its slide.
        d.Drag(d.Piece(2), 7, 0);
        d.Step();
        var holder = d.Game.parentsBlockQueue!;
        Assert.Equal(3, d.Game.listBlockQueue.Count);
        Assert.DoesNotContain(d.Dealt(), firstDeal.Contains);
        Assert.InRange(holder.position.X, 4.0f, 4.8f);   // starts one screen to the right
        d.Wait(0.25f);
        Assert.Equal(Vector3.Zero, holder.position);
        Assert.Equal(3, d.LiveChildren(holder));
        foreach (var b in d.Game.listBlockQueue)
            Assert.Equal(b.originCenterBlockPos.X - 0.11f * b.w, b.transform.position.X, 3);
        // Ten points a cell: 10 + 20 + 20 for the three pieces, with no line closed.
        Assert.Equal(50, d.Game.score);
    }

    // Two isolated holes in every row and column: only the single cell fits, no line can close.
    static int IsolatedHoles(int x, int y) => y == x || y == (x + 5) % 10 ? -1 : 4;

    /// <summary>
    /// Laying (0, 0) leaves row 0 open at (5, 0) and column 0 at (0, 5), so nothing clears. The 2 x
    /// 2 and the 3 x 3 left in the queue cannot fit into single holes, and the game ends.
    /// </summary>
    [Fact]
    public void AMoveAfterWhichNoQueuedPieceFitsEndsTheGameAndForgetsIt()
    {
        d.SetBoard(IsolatedHoles);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_3X3);
        d.Drag(d.Piece(0), 0, 0);
        d.Step();
        Assert.True(d.Hud.gameOver!.activeSelf);
        // The board and current score are wiped, so a finished game cannot be resumed, but the
        // best keeps the 10 points of the last move.
        Assert.Equal("", DataManager.GetGame());
        Assert.Equal(0, d.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE));
        Assert.Equal(10, DataManager.GetBest());

        d.Restart();
        Assert.False(d.Hud.welcome!.activeSelf);
        Assert.Equal(3, d.Game.listBlockQueue.Count);
        Assert.Equal(100, d.Game.parentsBoard!.childCount);
    }

    [Fact]
    public void APieceLaidIntoCellsStillShrinkingKeepsThem()
    {
        d.SetBoard(TwoRowsAndAColumn);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_3_O_NGANG);
        d.Drag(d.Piece(0), 0, 0);
        d.Step();
        float start = Time.time;
        // Within the half second of the shrink, lay two more pieces into freed cells.
        d.Drag(d.Piece(1), 0, 0);
        d.Step();
        d.Drag(d.Piece(2), 5, 1);
        d.Step();
        // Guards the premise: if the pieces landed after the shrink, the checks below would pass
        // without testing the overlap.
        Assert.True(Time.time - start < 0.5f, "the pieces must land while the cells still shrink");
        Assert.Equal(Config.TYPE_BLOCK_O_VUONG_1X1, d.Game.boardData[0, 0]);

        d.Wait(0.6f);
        AssertBrick(0, 0, "brick7");
        AssertBrick(5, 1, "brick3");
        AssertBrick(7, 1, "brick3");
        // These cells were cleared too but not filled again, so their shrink must still run to its
        // end.
        AssertEmpty(0, 1);
        AssertEmpty(8, 0);
        AssertEmpty(0, 9);
    }

    [Fact]
    public void ResetGameClearsTheBoardScoreAndQueueAndAsksForTheNormalBanner()
    {
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_3_O_NGANG);
        d.Lay(d.Piece(0), 2, 2);
        var old = d.Dealt();
        // Switches to the other banner first, so that the last two checks can tell whether
        // ResetGame changed it back.
        VantorAdsManager.Instance.ShowBannerRect();

        d.Game.ResetGame();
        d.Step();
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
            {
                Assert.Equal(-1, d.Game.boardData[x, y]);
                Assert.Equal(("Empty", false), (d.Cell(x, y).sprite, d.Cell(x, y).gameObject.activeSelf));
            }
        Assert.Equal("0", d.Hud.textScore!.text);
        // The 90 points of the 3 x 3 survive as the best, while the score itself returns to 0.
        Assert.Equal("90", d.Hud.textBestScore!.text);
        Assert.Equal(0, d.Game.score);
        Assert.Equal("", DataManager.GetGame());
        Assert.Equal(0, d.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE));
        Assert.Equal(3, d.Game.listBlockQueue.Count);
        Assert.DoesNotContain(d.Dealt(), old.Contains);
        Assert.Equal(3, d.LiveChildren(d.Game.parentsBlockQueue!));
        // One object for each of the 10 x 10 cells: the reset must not add a second board to the
        // first.
        Assert.Equal(100, d.Game.parentsBoard!.childCount);
        Assert.True(VantorAdsManager.Instance.isShowBanner);
        Assert.False(VantorAdsManager.Instance.isBannerRect);
    }
}
