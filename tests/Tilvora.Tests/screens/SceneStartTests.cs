/*
 * Starts the game scene from different stored states and checks what the player finds: the welcome
 * panel, a new board or the tutorial hand. Buttons act after a short wait, so the tests press,
 * step frames and only then inspect the board and the queue. Presses repeated within that wait
 * must not build things twice.
 */
using System.Numerics;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>How the game scene starts: the welcome choice, its buttons, the replay, the tutorial hand.</summary>
public class SceneStartTests
{
    /// <summary>
    /// A full board of 1 + 1 + 98 = 100 values, where -1 is an empty cell. The single 0 is the
    /// second value and loads into boardData[0, 1], so the second index runs fastest.
    /// </summary>
    static readonly string Saved = "-1,0," + string.Join(",", Enumerable.Repeat("-1", 98));

    /// <summary>
    /// Catches a double build: a second board would leave more than 100 cells under the parent, and
    /// a second queue more than three live pieces. The list and the scene objects are counted
    /// separately because leftovers could stay in just one of them.
    /// </summary>
    static void AssertOneBoardAndOneQueue(GameSceneDriver d)
    {
        Assert.Equal(100, d.Game.parentsBoard!.childCount);
        Assert.Equal(3, d.Game.listBlockQueue.Count);
        Assert.Equal(3, d.LiveChildren(d.Game.parentsBlockQueue!));
        Assert.All(d.Game.listBlockQueue, b => Assert.False(b.IsDestroyed));
    }

    /// <summary>
    /// The second press comes 10 frames after the first, inside the wait. Both clicks are heard,
    /// but one board results. The saved 0 survives only when both presses are "continue", since
    /// "new" in either place erases the save.
    /// </summary>
    [Theory]
    [InlineData("continue", "continue")]
    [InlineData("new", "new")]
    [InlineData("continue", "new")]
    [InlineData("new", "continue")]
    public void AWelcomeButtonPressedTwiceWithinItsWaitBuildsOneBoardAndOneQueue(string first, string second)
    {
        var d = GameSceneDriver.Start(store: p => p.SetString(DataManager.KEY_GAME, Saved));
        Assert.True(d.Hud.welcome!.activeSelf);
        Press(d, first);
        d.Step(10);
        Press(d, second);
        d.Wait(0.6f);

        AssertOneBoardAndOneQueue(d);
        Assert.False(d.Hud.welcome.activeSelf);
        // A new game clears the saved one, so a later continue finds nothing to load.
        bool loaded = (first, second) == ("continue", "continue");
        Assert.Equal(loaded ? 0 : -1, d.Game.boardData[0, 1]);
        Assert.Equal(loaded, d.Cell(0, 1).gameObject.activeSelf);
        Assert.Equal(2, d.Played("click"));
    }

    static void Press(GameSceneDriver d, string button)
    {
        if (button == "continue") d.Hud.OnContinueWelcomeButton();
        else d.Hud.OnNewWelComeButton();
    }

    [Fact]
    public void TheGameOverReplayPressedTwiceStartsOneNewGame()
    {
        var d = GameSceneDriver.Start();
        // Every row and column keeps two gaps, for example column 0 at y = 0 and y = 5. Filling
        // (0, 0) therefore completes no line, and the isolated gaps have no room for the two
        // remaining pieces, so the game ends at once.
        d.SetBoard((x, y) => y == x || y == (x + 5) % 10 ? -1 : 4);
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_2X2, Config.TYPE_BLOCK_O_VUONG_3X3);
        d.Lay(d.Piece(0), 0, 0);
        Assert.True(d.Hud.gameOver!.activeSelf);

        d.Hud.OnOverNewButton();
        d.Step(5);
        d.Hud.OnOverNewButton();
        d.Wait(0.6f);

        AssertOneBoardAndOneQueue(d);
        Assert.False(d.Hud.gameOver.activeSelf);
        Assert.All(d.Game.boardData.Cast<int>(), v => Assert.Equal(-1, v));
        Assert.Contains(d.Game.listBlockQueue, b => !d.Game.checkInvalid(b));
    }

    /// <summary>
    /// With nothing stored there is no game to continue, so the welcome panel stays hidden and play
    /// begins directly, with the tutorial hand showing.
    /// </summary>
    [Fact]
    public void AFreshInstallationStartsANewGameWithTheHandGlidingTowardsItsTarget()
    {
        var d = GameSceneDriver.Start();
        Assert.False(d.Hud.welcome!.activeSelf);
        AssertOneBoardAndOneQueue(d);
        Assert.All(d.Game.boardData.Cast<int>(), v => Assert.Equal(-1, v));
        Assert.Equal(1, d.Played("background"));

        var tutorial = d.Game.tutorial!;
        Assert.True(tutorial.gameObject.activeSelf);
        var start = tutorial.fighter!.position;
        var target = tutorial.pointB!.position;
        d.Wait(1f);
        var mid = tutorial.fighter.position;
        // The margins of 0.05 make sure that the hand has left its start and has not yet arrived
        // after one second.
        Assert.InRange(mid.Y, start.Y + 0.05f, target.Y - 0.05f);
        // Sine-in easing: at half time less than half the way.
        Assert.True(mid.Y - start.Y < (target.Y - start.Y) / 2);

        d.Lay(d.Piece(0), 0, 0);   // any dealt shape fits in the corner of an empty board
        Assert.False(tutorial.gameObject.activeSelf);
    }

    [Fact]
    public void TheHandGlidesAgainFromItsStartEveryTwoSecondsForAsLongAsItShows()
    {
        var d = GameSceneDriver.Start();
        var hand = d.Game.tutorial!.fighter!;
        var start = hand.position;
        var target = d.Game.tutorial.pointB!.position;

        // 120 frames make one glide: the same frame of every glide finds the hand in the same place.
        var first = new List<float>();
        // Records one whole glide as the reference. Four more are then skipped, so the comparison
        // below, to two decimals, would also reveal a drift that builds up slowly.
        for (int k = 0; k < 120; k++) { d.Step(); first.Add(hand.position.Y); }
        Assert.InRange(first.Max(), target.Y - 0.05f, target.Y + 1e-4f);
        d.Step(120 * 4);
        for (int k = 0; k < 120; k++)
        {
            d.Step();
            Assert.Equal(first[k], hand.position.Y, 2);
        }
        // Each glide starts with a jump back, not a glide back.
        Assert.True(first[^1] - first[0] > 0.9f * (target.Y - start.Y), "the hand should jump back between glides");
    }

    /// <summary>
    /// Only a successful drop ends the tutorial. The wait lets the failed drop settle, and the
    /// hand's changed position ten frames later shows that it still moves and is not merely
    /// visible.
    /// </summary>
    [Fact]
    public void AFailedDropLeavesTheHandRunning()
    {
        var d = GameSceneDriver.Start();
        var tutorial = d.Game.tutorial!;
        d.DragTo(d.Piece(1), new Vector2(0, 3.9f));
        d.Wait(0.3f);
        var p = tutorial.fighter!.position;
        d.Step(10);
        Assert.True(tutorial.gameObject.activeSelf);
        Assert.NotEqual(p, tutorial.fighter.position);
    }

    /// <summary>
    /// A stored best score is enough to hide the hand, even with no saved game, while the board and
    /// queue are built as usual.
    /// </summary>
    [Fact]
    public void APlayerWhoHasScoredSeesNoHand()
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, 10));
        Assert.False(d.Game.tutorial!.gameObject.activeSelf);
        Assert.Equal("10", d.Hud.textBestScore!.text);
        AssertOneBoardAndOneQueue(d);
    }
}
