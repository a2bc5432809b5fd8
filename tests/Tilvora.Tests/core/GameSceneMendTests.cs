/*
 * Drives the real game scene through GameSceneDriver, frame by frame, and checks the board, score,
 * texts and stored values it leaves. Tests about loading build a board with Board, put it in the
 * store through Continued and press Continue on the welcome panel; the others start a fresh game
 * and set up the queue or board themselves. Slides, panels and button actions take several frames,
 * so the Step and Wait calls between an action and its checks are part of each test.
 */
using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Game-scene behaviour that once went wrong: a piece sent back while the queue slides in, a
/// deferred button acting on the next scene, a damaged saved board, a score at the top of int,
/// and the end test after the slide.
/// </summary>
public class GameSceneMendTests
{
    /// <summary>
    /// Turns a rule for cell (x, y) into saved-game text with the game's own writer, so tests use
    /// the format the loader reads. Cell (x, y) becomes token x * 10 + y, and -1 is a free cell.
    /// </summary>
    static string Board(Func<int, int, int> cell)
    {
        var b = new int[10, 10];
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) b[x, y] = cell(x, y);
        return GameManager.BoardToText(b);
    }

    /// <summary>
    /// Starts the scene on a stored game and continues it. The welcome panel must be showing first,
    /// which proves the stored board was taken as a game to resume.
    /// </summary>
    static GameSceneDriver Continued(string board, int current = 0, int best = 0)
    {
        var d = GameSceneDriver.Start(store: p =>
        {
            p.SetString(DataManager.KEY_GAME, board);
            p.SetInt(DataManager.KEY_CURRENT_SCORE, current);
            p.SetInt(DataManager.KEY_BEST, best);
        });
        Assert.True(d.Hud.welcome!.activeSelf);
        d.Hud.OnContinueWelcomeButton();
        // The panel closes some time after the button press, so its state is checked only after
        // this wait.
        d.Wait(0.55f);
        Assert.False(d.Hud.welcome.activeSelf);
        return d;
    }

    /// <summary>
    /// The block's position is its lower corner, so half its width and height at the small queue
    /// scale leads to the middle; a block 2 cells wide is shifted by one small cell.
    /// </summary>
    static Vector3 DrawnCentre(Block b) => b.transform.position +
        new Vector3(Config.CELL_SCALE_SMALL * Config.CELL_SIZE * b.w * 0.5f, Config.CELL_SCALE_SMALL * Config.CELL_SIZE * b.h * 0.5f, 0);

    /// <summary>
    /// The middle of the area that takes touches, to be compared with where the piece is drawn.
    /// </summary>
    static Vector3 BoundsCentre(Block b) => (b.bounds.min + b.bounds.max) / 2;

    /// <summary>
    /// Picks a piece up and lets it go at different moments of the slide, then compares where it is
    /// drawn with where it can be touched. A piece sent back to a position taken in mid-slide would
    /// rest away from its touch area.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]    // touched in the slide's first frame
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    public void APieceTouchedWhileTheSetSlidesInComesToRestOnItsTouchArea(int framesIntoSlide, int slot)
    {
        var d = GameSceneDriver.Start();
        d.Game.resetBlockQueue();
        d.Game.ReCreateNewListBlockQueue();   // deals and starts the slide
        d.Step(framesIntoSlide);
        var piece = d.Piece(slot);
        // The press aims at the piece's resting centre, even though the set is still on its way
        // there.
        var c = piece.originCenterBlockPos;
        d.Press(new Vector2(c.X, c.Y));
        Assert.Same(piece, d.Game.currSelectionBlock);
        d.Release();                          // over the queue, not the board: it goes back
        Assert.Null(d.Game.currSelectionBlock);
        // Long enough for both the slide and the piece's way back to finish.
        d.Wait(0.5f);

        var centre = DrawnCentre(piece);
        Assert.Equal(BoundsCentre(piece).X, centre.X, 3);
        Assert.Equal(BoundsCentre(piece).Y, centre.Y, 3);
        // And it can be picked up and laid from there as any resting piece.
        int uses = piece.Uses;
        d.Lay(piece, 0, 0);
        // Still being in the list is a failure only if Uses is unchanged; a block with a new count
        // has been put to use again.
        Assert.False(d.Game.listBlockQueue.Contains(piece) && piece.Uses == uses);
    }

    [Fact]
    public void ReplayPressedAfterHomeDoesNotActOnTheSceneHomeLoaded()
    {
        var d = GameSceneDriver.Start();
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        d.Lay(d.Piece(0), 4, 4);
        // The baseline is taken after a move, so a replay that wiped the game would show as a
        // different text.
        string saved = DataManager.GetGame();
        Assert.NotEqual("", saved);
        var oldHud = d.Hud;
        // A restart writes this line to the log, so an unchanged count shows that none happened in
        // either scene.
        int resets() => d.World.Log.Infos.Count(l => l == "Reload Game");
        int before = resets();

        oldHud.OnPauseButton();
        d.Wait(0.6f);
        oldHud.OnPauseHomeButton();
        d.Step(10);
        // Pressed ten frames after Home, through the HUD kept from the first scene; the wait that
        // follows lets both delayed actions come due.
        oldHud.OnPauseReplayButton();
        d.Wait(1f);

        Assert.True(oldHud.IsDestroyed);   // the scene change itself still happened
        Assert.Equal(saved, DataManager.GetGame());
        Assert.Equal(10, DataManager.GetCurrentScore());
        Assert.Equal(before, resets());
        // The scene that follows may hold no GameManager, in which case the stored values above
        // are the whole check.
        var next = Engine.FindObjectOfType<GameManager>();
        if (next != null)
        {
            // The reloaded game scene offers the saved game and deals nothing under its panel.
            Assert.True(Engine.FindObjectOfType<UIManager>()!.welcome!.activeSelf);
            Assert.Empty(next.listBlockQueue);
        }
    }

    [Fact]
    public void DeferredActionsWithoutAnOwnerStillRunAfterASceneChange()
    {
        var d = GameSceneDriver.Start();
        int ran = 0;
        // The owned action adds 10 and the free one adds 1, so the sum tells which ran: 11 would
        // mean both, 10 the owned one alone.
        var owned = Run.After(0.3f, () => ran += 10, d.Hud);
        var free = Run.After(0.3f, () => ran += 1);
        // Loading destroys the HUD that owns the first action before its 0.3 seconds are up.
        Engine.LoadScene("GameScene");
        d.Wait(0.5f);
        Assert.Equal(1, ran);
        // The dropped action must count as done too, or code waiting on it would never go on.
        Assert.True(owned.isDone && free.isDone);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(23)]
    [InlineData(int.MaxValue)]
    public void ValuesThatAreNoPieceTypeLoadAsFreeCellsAndAreNotSavedBack(int damaged)
    {
        // The 22 in the corner is a valid type and must survive, which together with the 23 case
        // pins the upper limit.
        var d = Continued(Board((x, y) => x == 3 && y == 3 ? damaged : x == 0 && y == 0 ? 22 : -1));
        Assert.Equal(-1, d.Game.boardData[3, 3]);
        Assert.Equal(22, d.Game.boardData[0, 0]);
        Assert.False(d.Cell(3, 3).gameObject.activeSelf);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        // Laying a piece makes the game save, so the tokens below come from the cleaned board and
        // not from the text put in the store.
        d.Lay(d.Piece(0), 9, 9);
        var tokens = DataManager.GetGame().Split(',');
        // Token 33 is cell (3, 3), and token 99 is cell (9, 9), where the 1x1 piece of type 0 was
        // laid.
        Assert.Equal("-1", tokens[33]);
        Assert.Equal("0", tokens[99]);
    }

    [Fact]
    public void AFullLineInALoadedBoardIsClearedWithoutABonus()
    {
        // Row 0 full, column 9 full but for its top cell.
        var d = Continued(Board((x, y) => y == 0 || (x == 9 && y < 9) ? 5 : -1), current: 40, best: 40);
        for (int x = 0; x < 10; x++)
        {
            Assert.Equal(-1, d.Game.boardData[x, 0]);
            Assert.False(d.Cell(x, 0).gameObject.activeSelf);
        }
        // Column 9 had a gap at the top, so it was not a full line and loses only the cell it
        // shared with row 0.
        Assert.Equal(5, d.Game.boardData[9, 1]);
        var saved = DataManager.GetGame().Split(',');
        // Token 0 is cell (0, 0) and token 91 is cell (9, 1).
        Assert.Equal(("-1", "5"), (saved[0], saved[91]));   // stored back without the line
        Assert.Equal("40", d.Hud.textScore!.text);

        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        d.Lay(d.Piece(0), 0, 5);
        Assert.Equal(50, d.Game.score);       // the piece's 10, nothing for the old row
        Assert.Equal(50, DataManager.GetCurrentScore());
    }

    [Fact]
    public void AFullBoardLoadsAsAPlayableGameInsteadOfWaitingForever()
    {
        // Each row and column is full, so loading clears the whole board and leaves room for the
        // deal.
        var d = Continued(Board((_, _) => 3), current: 500, best: 900);
        Assert.False(d.Hud.gameOver!.activeSelf);
        Assert.Equal(3, d.Game.listBlockQueue.Count);
        // A false result from checkInvalid means the piece still has a place to go.
        Assert.All(d.Game.listBlockQueue, b => Assert.False(d.Game.checkInvalid(b)));
        Assert.Equal("500", d.Hud.textScore!.text);
        d.Lay(d.Game.listBlockQueue[0], 0, 0);
        Assert.True(d.Game.score > 500);
    }

    [Fact]
    public void TheScoreStopsAtTheLargestIntAndEveryTextShowsIt()
    {
        // Row 0 lacks only (0, 0). The piece's 10 points already pass the limit from 7 below it,
        // and the row's 10 come on top, so a plain addition would wrap to a negative score.
        var d = Continued(Board((x, y) => y == 0 && x > 0 ? 1 : -1), current: int.MaxValue - 7, best: int.MaxValue - 7);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_2_O_NGANG);
        d.Lay(d.Piece(0), 0, 0);   // 10 for the piece and 10 for the row it closes

        string top = UIManager.FormatScore(int.MaxValue);
        Assert.Equal(int.MaxValue, d.Game.score);
        Assert.Equal(int.MaxValue, d.Game.bestScore);
        Assert.Equal(top, d.Hud.textScore!.text);
        Assert.Equal(top, d.Hud.textBestScore!.text);
        Assert.Equal(int.MaxValue, DataManager.GetCurrentScore());
        Assert.Equal(int.MaxValue, DataManager.GetBest());

        // A further move from the limit itself must leave both the score and its text as they are.
        d.Lay(d.Piece(1), 4, 4);
        Assert.Equal(int.MaxValue, d.Game.score);
        Assert.Equal(top, d.Hud.textScore.text);
    }

    /// <summary>
    /// The second case lands exactly on the limit and the third would go one past it, so both sides
    /// of the edge are covered.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(int.MaxValue - 10, 10, int.MaxValue)]
    [InlineData(int.MaxValue - 9, 10, int.MaxValue)]
    [InlineData(int.MaxValue, 90, int.MaxValue)]
    [InlineData(5, 0, 5)]
    public void ScoresAddWithoutWrapping(int score, int points, int expected) =>
        Assert.Equal(expected, GameManager.AddScore(score, points));

    [Fact]
    public void TheEndTestRunsInTheStepAfterTheSlideReachesRest()
    {
        var d = GameSceneDriver.Start();
        var holder = d.Game.parentsBlockQueue!;
        // Taken before the new set starts to slide, since the holder itself moves.
        var rest = holder.position;
        d.Game.resetBlockQueue();
        d.Game.ReCreateNewListBlockQueue();
        // The large pieces replace the dealt ones while the slide is under way, so the end test
        // finds them when it runs.
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_5_O_NGANG, Config.TYPE_BLOCK_5_O_DOC);
        // Only isolated holes: none of the three fits, so the end test ends the game.
        d.SetBoard((x, y) => (x + y) % 2 == 0 ? 2 : -1);

        int frames = 0;
        // The comparison is exact, so the slide has to finish on the very resting position; the
        // frame limit turns a slide that never does into a failure instead of an endless loop.
        while (holder.position != rest)
        {
            Assert.False(d.Hud.gameOver!.activeSelf);
            d.Step();
            Assert.True(++frames < 30, "the set never came to rest");
        }
        // At rest but not yet over: the end test belongs to the next step, so one more frame must
        // bring up the panel.
        Assert.False(d.Hud.gameOver!.activeSelf);
        d.Step();
        Assert.True(d.Hud.gameOver.activeSelf);
    }
}
