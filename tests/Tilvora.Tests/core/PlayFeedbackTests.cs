using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// What the board shows around a move: the lines a drop would clear, the no-fit cue, the whole
/// slot as the grab area, the tutorial hand stepping aside, the effects of a clear and the new best.
/// </summary>
public sealed class PlayFeedbackTests
{
    // Boards for the preview: rows from the top, '.' empty.
    static readonly string[] RowZeroBut9 =
    [
        "..........", "..........", "..........", "..........", "..........",
        "..........", "..........", "..........", "..........", "111111111.",
    ];
    static readonly string[] RowAndColumnBut9 =
    [
        ".........1", ".........1", ".........1", ".........1", ".........1",
        ".........1", ".........1", ".........1", ".........1", "111111111.",
    ];
    static readonly string[] TwoRowsBut01 =
    [
        "..........", "..........", "..........", "..........", "..........",
        "..........", "..........", "..........", "..11111111", "..11111111",
    ];
    static readonly string[] TakenAt44 =
    [
        "..........", "..........", "..........", "..........", "..........",
        "....1.....", "..........", "..........", "..........", "..........",
    ];

    public static readonly TheoryData<string, int, int, int, string, string, string?> Previews = new()
    {
        // board, piece, anchor x, y, rows marked, columns marked, taken cells crossed (null: it fits)
        { "row", Config.TYPE_BLOCK_O_VUONG_1X1, 9, 0, "0", "", null },
        { "row", Config.TYPE_BLOCK_O_VUONG_1X1, 8, 1, "", "", null },            // fits, completes nothing
        { "row and column", Config.TYPE_BLOCK_O_VUONG_1X1, 9, 0, "0", "9", null },
        { "two rows", Config.TYPE_BLOCK_O_VUONG_2X2, 0, 0, "0,1", "", null },
        { "two rows", Config.TYPE_BLOCK_2_O_NGANG, 0, 0, "0", "", null },       // one of the two
        { "taken", Config.TYPE_BLOCK_O_VUONG_2X2, 3, 3, "", "", "4:4" },        // over a laid cell
        { "row", Config.TYPE_BLOCK_2_O_NGANG, 8, 0, "", "", "8:0" },            // over the last free cell's neighbour
        { "two rows", Config.TYPE_BLOCK_O_VUONG_3X3, 1, 0, "", "", "2:0 2:1 3:0 3:1" },
    };

    static string Cells(IEnumerable<(int x, int y)> cells) => string.Join(" ", cells.OrderBy(c => c.x).ThenBy(c => c.y).Select(c => $"{c.x}:{c.y}"));

    static string[] BoardOf(string name) => name switch
    {
        "row" => RowZeroBut9,
        "row and column" => RowAndColumnBut9,
        "two rows" => TwoRowsBut01,
        _ => TakenAt44,
    };

    static GameSceneDriver Setup(string board, int type)
    {
        var d = GameSceneDriver.Start();
        d.SetBoard(GameSceneDriver.Picture(BoardOf(board)));
        d.SetQueue(type, Config.TYPE_BLOCK_3_O_DOC, Config.TYPE_BLOCK_3_O_NGANG);
        return d;
    }

    static string Lines(IEnumerable<int> lines) => string.Join(",", lines);

    /// <summary>Cells whose glow shows, as "x:y", by looking at the glow objects themselves.</summary>
    static HashSet<(int, int)> Glowing(GameSceneDriver d)
    {
        var root = d.Game.Feedback.transform;
        var glows = root.Children.Where(c => c.gameObject.name == "LineGlow").ToList();
        Assert.Equal(100, glows.Count);
        var on = new HashSet<(int, int)>();
        foreach (var g in glows.Where(g => g.gameObject.activeSelf))
        {
            var p = g.position;
            on.Add(((int)MathF.Round((p.X + 1.98f) / Config.CELL_SIZE), (int)MathF.Round((p.Y + 1.75f) / Config.CELL_SIZE)));
        }
        return on;
    }

    static void CheckPreview(GameSceneDriver d, string rows, string cols, string? crossed)
    {
        bool fits = crossed == null;
        var f = d.Game.Feedback;
        Assert.Equal(rows, Lines(f.MarkedRows));
        Assert.Equal(cols, Lines(f.MarkedColumns));
        var expected = new HashSet<(int, int)>();
        foreach (int y in f.MarkedRows) for (int x = 0; x < 10; x++) expected.Add((x, y));
        foreach (int x in f.MarkedColumns) for (int y = 0; y < 10; y++) expected.Add((x, y));
        Assert.Equal(expected, Glowing(d));
        var held = d.Game.currSelectionBlock!;
        Assert.Equal(fits ? null : held, f.Blocked);
        // A refused piece turns the theme's grey, and the taken cells it would need are crossed.
        var tint = fits ? Rgba.White : EffectColours.NoFit;
        var sprite = fits ? Config.BrickSpriteForType(held.type) : Config.GreyBrick;
        Assert.All(held.listSprite.Where(s => s != null), s => Assert.Equal((tint, sprite), (s!.color, s.sprite)));
        Assert.Equal(crossed ?? "", Cells(CrossesShown(d)));
    }

    /// <summary>Board cells under the shown crosses, read from the cross objects' places.</summary>
    static IEnumerable<(int x, int y)> CrossesShown(GameSceneDriver d) =>
        d.Game.Feedback.transform.Children.Where(c => c.gameObject.name == "NoFitMark" && c.gameObject.activeSelf)
            .Select(c => ((int)MathF.Round((c.position.X + 1.98f) / Config.CELL_SIZE), (int)MathF.Round((c.position.Y + 1.75f) / Config.CELL_SIZE)));

    [Theory]
    [MemberData(nameof(Previews))]
    public void WhileAPieceIsDraggedThePreviewMarksExactlyTheLinesItsDropWouldClear(string board, int type, int x0, int y0, string rows, string cols, string? fits)
    {
        var d = Setup(board, type);
        var piece = d.Piece(0);
        d.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
        d.MoveTo(GameSceneDriver.TouchForAnchor(piece, x0, y0), 8);
        CheckPreview(d, rows, cols, fits);

        // Off the board every cue goes; back on, it returns.
        d.MoveTo(new Vector2(0, -3.6f), 2);
        CheckPreview(d, "", "", null);
        d.MoveTo(GameSceneDriver.TouchForAnchor(piece, x0, y0), 2);
        CheckPreview(d, rows, cols, fits);

        // Let go: nothing of the preview is left on the board, whether it was laid or sent back;
        // a refused drop shakes its crosses for a moment first.
        d.Release();
        if (fits != null)
        {
            Assert.True(d.Game.Feedback.Shaking, "a refused drop shakes its crosses");
            var at = new HashSet<float>();
            for (int i = 0; i < 12; i++) { at.Add(MathF.Round(CrossX(d), 3)); d.Step(); }
            Assert.True(at.Count > 3, "the crosses do not move");
            d.Wait(0.3f);
            Assert.False(d.Game.Feedback.Shaking);
        }
        Assert.Empty(CrossesShown(d));
        Assert.Empty(Glowing(d));
        Assert.Null(d.Game.Feedback.Blocked);
        Assert.All(piece.listSprite.Where(s => s != null && !s.IsDestroyed), s => Assert.Equal(Rgba.White, s!.color));
    }

    [Theory]
    [MemberData(nameof(Previews))]
    public void TheKeysShowTheSamePreview(string board, int type, int x0, int y0, string rows, string cols, string? fits)
    {
        var d = Setup(board, type);
        d.AimByKeys(0, x0, y0);
        d.Step(4);
        CheckPreview(d, rows, cols, fits);
        d.Key(Key.Escape);
        Assert.Empty(Glowing(d));
        Assert.Empty(CrossesShown(d));
    }

    static float CrossX(GameSceneDriver d) =>
        d.Game.Feedback.transform.Children.First(c => c.gameObject.name == "NoFitMark" && c.gameObject.activeSelf).position.X;

    public static readonly TheoryData<float, float, bool> SlotPresses = new()
    {
        // offset from the slot's centre, whether the piece is taken
        { 0, 0, true },
        { 0.3f, 0, true },      // beside the single cell, well inside its slot
        { -0.55f, 0.6f, true }, // a corner of the slot
        { 0, -0.65f, true },
        { 0, 0.78f, false },    // above the slot, towards the board
        { 0, -0.78f, false },   // below it
    };

    [Theory]
    [MemberData(nameof(SlotPresses))]
    public void APressAnywhereInAQueueSlotTakesThatSlotsPiece(float dx, float dy, bool taken)
    {
        var d = GameSceneDriver.Start();
        d.SetQueue(Config.TYPE_BLOCK_3_O_NGANG, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_3_O_DOC);
        var piece = d.Piece(1);
        var c = piece.originCenterBlockPos;
        d.Press(new Vector2(c.X + dx, c.Y + dy));
        Assert.Equal(taken ? piece : null, d.Game.currSelectionBlock);
        Assert.Equal(taken ? 1 : 0, d.Played("tap_object"));
    }

    [Fact]
    public void TheTutorialHandStepsAsideWhileAPieceIsHeldAndComesBackWhenItIsPutBack()
    {
        var d = GameSceneDriver.Start();
        var tutorial = d.Game.tutorial!;
        var hand = tutorial.fighter!.gameObject;
        Assert.True(tutorial.gameObject.activeSelf && hand.activeInHierarchy, "a first game shows the hand");
        var piece = d.Piece(0);

        d.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
        for (int i = 0; i < 10; i++) { d.MoveTo(new Vector2(0, -1 + 0.1f * i)); Assert.False(hand.activeInHierarchy, "hidden while held"); }
        d.MoveTo(new Vector2(0, -3.6f), 2);
        d.Release();
        Assert.True(hand.activeInHierarchy, "back when the piece went back");
        var start = hand.transform.position;
        d.Wait(0.5f);
        Assert.NotEqual(start, hand.transform.position);   // gliding again

        d.Lay(piece, 0, 0);
        Assert.False(tutorial.gameObject.activeSelf);
    }

    public static readonly TheoryData<string, string, string?, int> Clears = new()
    {
        // board, lines, praise word, lines flashing
        { "row", "+10", null, 1 },
        { "row and column", "+20", "Nice!", 2 },
        { "two rows", "+20", "Super!", 2 },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void AClearFlashesItsLinesRaisesItsBonusAndShowsThePraiseOfItsSound(string board, string bonus, string? word, int flashing)
    {
        var d = Setup(board, board == "two rows" ? Config.TYPE_BLOCK_O_VUONG_2X2 : Config.TYPE_BLOCK_O_VUONG_1X1);
        int voices = d.Audio.Played.Count;
        d.Drag(d.Piece(0), board == "two rows" ? 0 : 9, 0);
        d.Step();   // the hand-over frame: lines, sound and effects
        var fx = d.Game.Effects;
        Assert.Equal(bonus, fx.BonusShown);
        Assert.Equal(word, fx.PraiseShown);
        Assert.Equal(flashing, fx.FlashingLines);
        var sound = d.PlayedSince(voices).Last();
        Assert.Equal(word, ClearEffects.PraiseWord(sound));
        // The bonus shows once: the HUD's pop-up is the text that rises from the lines.
        var popup = d.Hud.textAddScore!;
        Assert.Equal(bonus, popup.text);
        Assert.Single(Engine.AllComponents.OfType<TextRenderer>(), t => t.isActiveAndEnabled && t.text == bonus);
        // From the middle of the cleared cells: row 0 alone, rows 0 and 1, or row 0 with column 9.
        var lines = board switch { "row" => -1.75f, "two rows" => -1.75f + 0.22f, _ => -1.75f + 0.44f * 45f / 19f };
        var from = popup.transform.position;
        Assert.InRange(from.Y, lines - 0.05f, lines + 0.35f);
        d.Step(10);
        Assert.True(popup.transform.position.Y > from.Y, "the bonus rises");
        d.Wait(1.2f);
        Assert.Null(fx.BonusShown);
        Assert.Null(fx.PraiseShown);
        Assert.Equal(0, fx.FlashingLines);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(0, false)]     // the first game of all has no record to beat
    [InlineData(10000, false)]
    public void NewBestShowsOnceAGameTheMoveThatPassesTheStoredBestAndTheScoreBoardCelebratesIt(int storedBest, bool passes)
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, storedBest));
        d.SetQueue(Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_2_O_NGANG);
        Assert.False(d.Hud.NewBestShowing);

        d.Drag(d.Piece(0), 0, 0);   // 90 points at the release
        Assert.Equal(passes, d.Hud.NewBestShowing);
        Assert.Equal(passes, d.Game.NewBestThisGame);
        d.Wait(2f);
        Assert.False(d.Hud.NewBestShowing);
        d.Lay(d.Piece(1), 5, 5);    // passes the record again: no second word
        Assert.False(d.Hud.NewBestShowing);

        // The game ends: only a game that set a record gets the celebration on its board.
        d.Hud.ShowGameOver(d.Game.score, d.Game.bestScore);
        d.Wait(2.1f);
        var over = OverLayer.Instance;
        Assert.True(over.objBoard!.activeSelf);
        Assert.Equal(passes, over.Record?.Showing ?? false);
        var title = over.objBoard.transform.Find("Title")!.gameObject.GetComponent<TextRenderer>()!;
        Assert.Equal(passes ? RecordCelebration.Title : "GAME OVER", title.text);
        if (passes)
        {
            // It lasts and fills the card's surroundings: pieces on the screen beside and below it.
            var card0 = over.objBoard.transform.Find("Card")!.gameObject.GetComponent<SpriteRenderer>()!.WorldRect;
            foreach (float after in new[] { 0.5f, 1.5f, 2.5f })
            {
                d.Wait(after - (after > 0.5f ? 1f : 0f));
                int around = Engine.AllComponents.OfType<SpriteRenderer>().Count(g => g.name == "Confetti" && g.isActiveAndEnabled && g.color.a > 0.3f
                    && MathF.Abs(g.transform.position.X) < Camera.WorldWidth / 2 && MathF.Abs(g.transform.position.Y) < Camera.WorldHeight / 2
                    && !(g.transform.position.X > card0.Left && g.transform.position.X < card0.Right && g.transform.position.Y > card0.Bottom && g.transform.position.Y < card0.Top));
                Assert.True(around >= 10, $"{around} pieces show on the screen around the card {after} s after it shows");
            }
            // Its pieces are drawn behind the card, never over a button.
            var drawn = new List<Graphic>();
            RenderList.Collect(drawn);
            int card = drawn.FindIndex(g => g.name == "Card" && g.transform.parent == over.objBoard.transform);
            int lastPiece = drawn.FindLastIndex(g => g.name == "Confetti");
            Assert.InRange(lastPiece, 0, card - 1);
            d.Wait(RecordCelebration.Duration);
            Assert.Equal(0, over.Record!.PiecesShown);
        }

        // A replay that ends below the record shows none.
        over.ReplayClick();
        d.Wait(0.6f);
        Assert.False(d.Game.NewBestThisGame);
        d.Hud.ShowGameOver(0, d.Game.bestScore);
        d.Wait(2.1f);
        Assert.False(over.Record?.Showing ?? false);
        Assert.Equal("GAME OVER", title.text);
    }
}
