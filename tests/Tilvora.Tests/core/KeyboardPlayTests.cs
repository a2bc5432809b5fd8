using System.Numerics;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Playing the board with keys and a gamepad: the same moves, the same results as dragging.</summary>
public sealed class KeyboardPlayTests
{
    // Rows 0 and 1 and column 0 are full but for the 3 x 3 corner at (0, 0).
    static int TwoRowsAndAColumn(int x, int y) => (y <= 1 && x >= 3) || (x == 0 && y >= 3) ? 1 : -1;
    static int OneTaken(int x, int y) => x == 4 && y == 4 ? 2 : -1;
    static int Empty(int x, int y) => -1;

    static Func<int, int, int> Board(string name) => name switch
    {
        "lines" => TwoRowsAndAColumn,
        "taken" => OneTaken,
        _ => Empty,
    };

    public static readonly TheoryData<string, int, int, int, int, string> Moves = new()
    {
        // board, piece type, slot, anchor, how the keys let go
        { "empty", Config.TYPE_BLOCK_O_VUONG_1X1, 0, 0, 0, "enter" },
        { "empty", Config.TYPE_BLOCK_O_VUONG_3X3, 1, 7, 7, "space" },
        { "empty", Config.TYPE_BLOCK_5_O_NGANG, 2, 5, 9, "enter" },
        { "empty", Config.TYPE_BLOCK_2_2_LD, 0, 0, 0, "pad" },        // its cell (0, 0) is empty
        { "lines", Config.TYPE_BLOCK_O_VUONG_3X3, 0, 0, 0, "enter" },  // two rows and a column clear
        { "taken", Config.TYPE_BLOCK_O_VUONG_2X2, 1, 3, 3, "enter" },  // over a taken cell: refused
        { "empty", Config.TYPE_BLOCK_4_O_DOC, 2, 6, 2, "esc" },        // put back
        { "empty", Config.TYPE_BLOCK_3_3_RU, 1, 2, 5, "tab" },         // picked by cycling
    };

    static readonly int[] Others = { Config.TYPE_BLOCK_2_O_NGANG, Config.TYPE_BLOCK_2_O_DOC, Config.TYPE_BLOCK_3_O_NGANG };

    static GameSceneDriver Setup(string board, int type, int slot)
    {
        var d = GameSceneDriver.Start();
        d.SetBoard(Board(board));
        var types = Others.Where(t => t != type).Take(3).ToArray();
        types[slot] = type;
        d.SetQueue(types);
        return d;
    }

    /// <summary>Everything a move leaves behind that a player or the store can see.</summary>
    static string Outcome(GameSceneDriver d, int voices)
    {
        var played = d.PlayedSince(voices);
        return string.Join(" | ",
        DataManager.GetGame(), d.Hud.textScore!.text, DataManager.GetBest(), d.Prefs.GetInt(DataManager.KEY_CURRENT_SCORE),
        // Each pick sounds; picks in a row (cycling to a piece) count as one.
        string.Join(",", played.Where((c, i) => !(c == "tap_object" && i + 1 < played.Count && played[i + 1] == c))),
        string.Join(",", d.Game.listBlockQueue.Select(b => $"{b.queueBlockIndex}:{b.type}:{b.blockState}")),
        string.Join(",", Enumerable.Range(0, 100).Select(i => d.Cell(i / 10, i % 10)).Select(c => c.gameObject.activeSelf ? c.sprite : "-")));
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void AMoveByKeysEndsExactlyAsTheSameMoveByDrag(string board, int type, int slot, int x0, int y0, string how)
    {
        var byDrag = Setup(board, type, slot);
        int voices = byDrag.Audio.Played.Count;
        var piece = byDrag.Piece(slot);
        if (how == "esc")
        {
            // The drag's way of putting a piece back: shown over the board, let go off it.
            byDrag.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
            byDrag.MoveTo(GameSceneDriver.TouchForAnchor(piece, x0, y0), 8);
            byDrag.MoveTo(new Vector2(0, 3.9f), 2);
            byDrag.Release();
        }
        else byDrag.Drag(piece, x0, y0);
        byDrag.Wait(0.8f);
        string expected = Outcome(byDrag, voices);

        var byKeys = Setup(board, type, slot);
        voices = byKeys.Audio.Played.Count;
        if (how == "tab")
        {
            for (int i = 0; i <= slot; i++) byKeys.Key(Key.Tab);
            Assert.Same(byKeys.Piece(slot), byKeys.Game.currSelectionBlock);
            byKeys.WalkTo(x0, y0);
        }
        else byKeys.AimByKeys(slot, x0, y0);
        byKeys.Step(3);
        var held = byKeys.Game.currSelectionBlock!;
        var cells = new List<(int, int)>();
        for (int i = 0; i < held.w; i++)
            for (int j = 0; j < held.h; j++)
                if (held.array[i, j] > 0) cells.Add((x0 + i, y0 + j));
        Assert.Equal(board == "taken" ? [] : cells.Order(), Ghost(byKeys));
        switch (how)
        {
            case "space": byKeys.Key(Key.Space); break;
            case "pad": byKeys.Pad(PadButton.A); break;
            case "esc": byKeys.Key(Key.Escape); break;
            default: byKeys.Key(Key.Enter); break;
        }
        byKeys.Wait(0.8f);
        Assert.Equal(expected, Outcome(byKeys, voices));
        Assert.Null(byKeys.Game.currSelectionBlock);
    }

    /// <summary>The board cells drawn as the translucent preview.</summary>
    static IEnumerable<(int, int)> Ghost(GameSceneDriver d) =>
        Enumerable.Range(0, 100).Select(i => (i / 10, i % 10))
            .Where(c => d.Cell(c.Item1, c.Item2) is { } s && s.gameObject.activeSelf && s.color.a < 1).Order();

    [Fact]
    public void TheGhostStartsAtTheCentreThenAtTheFittingPlaceNearestWhereTheKeysLastLeftIt()
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_3X3, 0);
        d.Key(Key.D1);
        Assert.Equal((3, 3), d.Game.KeyCursor);
        d.WalkTo(6, 1);
        d.Key(Key.Enter);
        d.Wait(0.8f);
        // The next piece, a 3-wide bar, would start on the square just laid: it starts at the
        // nearest place where it fits, just under it, with its ghost; the arrows keep it on the board.
        d.Key(Key.D3);
        Assert.Equal((6, 0), d.Game.KeyCursor);
        d.Step(4);
        Assert.Equal(new[] { (6, 0), (7, 0), (8, 0) }, Ghost(d));
        for (int i = 0; i < 5; i++) d.Key(Key.Right);
        Assert.Equal((7, 0), d.Game.KeyCursor);
        d.WalkTo(7, 5);
        d.Step(2);
        Assert.Equal(new[] { (7, 5), (8, 5), (9, 5) }, Ghost(d));
    }

    public static readonly TheoryData<string[], int, int, int> Starts = new()
    {
        // board (rows from the top), piece, the start anchor x, y
        // The centre is taken: the 2 x 2 square goes to the nearest free 2 x 2 (of two as near, the lower).
        { ["..........", "..........", "..........", "..........", "..111111..", "..111111..", "..........", "..........", "..........", ".........."], Config.TYPE_BLOCK_O_VUONG_2X2, 4, 2 },
        // Only the corner is free.
        { [.. Enumerable.Repeat("1111111111", 9), "1111111..."], Config.TYPE_BLOCK_3_O_NGANG, 7, 0 },
        // Nowhere free for a 3 x 3: the centre, as "does not fit".
        { [.. Enumerable.Repeat("11.11.11.1", 10)], Config.TYPE_BLOCK_O_VUONG_3X3, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AKeyPickStartsWhereThePieceFitsNearestTheCentreOrAtTheCentreWhenItFitsNowhere(string[] board, int type, int x0, int y0)
    {
        var d = GameSceneDriver.Start();
        d.SetBoard(GameSceneDriver.Picture(board));
        d.SetQueue(type, Config.TYPE_BLOCK_O_VUONG_1X1, Config.TYPE_BLOCK_O_VUONG_1X1);
        d.Key(Key.D1);
        d.Step(4);
        Assert.Equal((x0, y0), d.Game.KeyCursor);
        bool fits = d.Game.Fits(d.Piece(0).array, x0, y0);
        Assert.Equal(fits ? null : d.Piece(0), d.Game.Feedback.Blocked);
    }

    [Fact]
    public void AHeldArrowRepeatsAfterAPause()
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_1X1, 0);
        d.AimByKeys(0, 0, 0);
        Input.SetKey(Key.Right, true);
        d.Step(20); // a third of a second: only the first move
        Assert.Equal(1, d.Game.KeyCursor.x);
        d.Step(40); // held a second: then every 0.09 s from 0.4 s on
        Assert.Equal(1 + 7, d.Game.KeyCursor.x);
        Input.SetKey(Key.Right, false);
    }

    public static readonly TheoryData<string, int[]> Cycles = new()
    {
        // keys pressed, then the slot held after each
        { "Tab Tab Tab Tab", new[] { 0, 1, 2, 0 } },
        { "ShiftTab ShiftTab", new[] { 2, 1 } },
        { "PadRB PadRB PadLB PadLB", new[] { 0, 1, 0, 2 } },
        { "D2 Tab D1 ShiftTab", new[] { 1, 2, 0, 2 } },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void TabAndTheShouldersCycleThroughTheQueuedPieces(string keys, int[] slots)
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_1X1, 0);
        var held = new List<int>();
        foreach (var k in keys.Split(' '))
        {
            switch (k)
            {
                case "ShiftTab":
                    Input.SetKey(Key.LeftShift, true);
                    d.Key(Key.Tab);
                    Input.SetKey(Key.LeftShift, false);
                    break;
                case "PadRB": d.Pad(PadButton.RightShoulder); break;
                case "PadLB": d.Pad(PadButton.LeftShoulder); break;
                default: d.Key(Enum.Parse<Key>(k)); break;
            }
            held.Add(d.Game.currSelectionBlock!.queueBlockIndex);
        }
        Assert.Equal(slots, held);
        // Only the held piece is up; the others rest in their slots.
        Assert.Single(d.Game.listBlockQueue, b => b.blockState == Block.BLOCKSTATE.SELECT);
        Assert.Equal(keys.Split(' ').Length, d.Played("tap_object"));
    }

    [Fact]
    public void CyclingSkipsALaidPieceAndANumberWithoutAPieceDoesNothing()
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_1X1, 1);
        d.AimByKeys(1, 0, 0);
        d.Key(Key.Enter);
        d.Wait(0.8f);
        d.Key(Key.D2);
        Assert.Null(d.Game.currSelectionBlock);
        d.Key(Key.Tab);
        d.Key(Key.Tab);
        d.Key(Key.Tab);
        Assert.Equal(0, d.Game.currSelectionBlock!.queueBlockIndex);
    }

    /// <summary>Reads Esc in its Update, where the rest of the game's Esc handling lives.</summary>
    sealed class EscProbe : Component
    {
        public int seen;
        protected override void Update() { if (Input.GetKeyDown(Key.Escape)) seen++; }
    }

    [Fact]
    public void EscPutsAKeyboardPieceBackAndNobodyElseSeesThatEsc()
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_2X2, 0);
        var probe = new GameObject("Probe").AddComponent<EscProbe>();
        d.Step();
        d.Key(Key.Escape);
        Assert.Equal(1, probe.seen); // nothing held: Esc is someone else's

        d.AimByKeys(0, 5, 5);
        d.Key(Key.Escape);
        Assert.Equal(1, probe.seen);
        Assert.Null(d.Game.currSelectionBlock);
        Assert.Equal(Block.BLOCKSTATE.QUEUE, d.Piece(0).blockState);
        d.Wait(0.2f);
        Assert.All(d.Game.spriteBoard.Cast<SpriteRenderer>(), c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void APanelOverTheBoardTakesTheKeysAndSendsAKeyboardPieceBack()
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_2X2, 0);
        d.AimByKeys(0, 2, 2);
        d.Hud.DisplayPause(true);
        d.Step();
        Assert.Null(d.Game.currSelectionBlock);
        d.Key(Key.D2);
        d.Key(Key.Enter);
        Assert.Null(d.Game.currSelectionBlock);
        Assert.Equal("", DataManager.GetGame());
    }

    [Fact]
    public void AltEnterAndF11SwitchFullScreenAndAltEnterLaysNothing()
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_1X1, 0);
        var window = new HeadlessWindow();
        Tilvora.Platform.Platform.Window = window;
        d.AimByKeys(0, 4, 4);
        Input.SetKey(Key.LeftAlt, true);
        d.Key(Key.Enter);
        Input.SetKey(Key.LeftAlt, false);
        Assert.True(window.FullScreen);
        Assert.True(d.Game.HeldByKeys);
        d.Key(Key.F11);
        Assert.False(window.FullScreen);
        d.Key(Key.Enter);
        d.Wait(0.5f);
        Assert.Equal("10", d.Hud.textScore!.text);
    }
    static int Filled(GameSceneDriver d) => d.Game.boardData.Cast<int>().Count(v => v != -1);

    [Fact]
    public void ADragTakesOverFromTheKeysAndLaysOnce()
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_2X2, 0);
        d.AimByKeys(0, 5, 5);
        var other = d.Piece(1);
        d.Drag(other, 0, 0); // the press sends the keyboard piece back, then drags the other
        d.Wait(0.8f);
        Assert.Equal(Block.BLOCKSTATE.QUEUE, d.Piece(0).blockState);
        Assert.Equal(Config.getScoreWithType(other.type), d.Game.score);
        Assert.Equal(other.w * other.h, Filled(d));
        d.Key(Key.Enter); // nothing is held by the keys any more
        d.Wait(0.8f);
        Assert.Equal(Config.getScoreWithType(other.type), d.Game.score);
    }

    [Theory]
    [InlineData("release after the lay")]
    [InlineData("release before the hand-over")]
    public void KeysTakeOverFromADragAndTheMouseReleaseLaysNothing(string when)
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_1X1, 0);
        var dragged = d.Piece(1);
        d.Press(new Vector2(dragged.originCenterBlockPos.X, dragged.originCenterBlockPos.Y));
        d.MoveTo(GameSceneDriver.TouchForAnchor(dragged, 2, 2), 8);
        d.AimByKeys(0, 7, 7); // the drag goes back; the mouse button is still down
        Assert.Equal(Block.BLOCKSTATE.QUEUE, dragged.blockState);
        Input.SetKey(Key.Enter, true);
        d.Step();
        if (when == "release before the hand-over") d.Release(); // the same frames as the keyboard piece's hand-over
        Input.SetKey(Key.Enter, false);
        d.Step();
        if (when == "release after the lay") d.Release();
        d.Wait(0.8f);
        Assert.Equal(10, d.Game.score);
        Assert.Equal(1, Filled(d));
        Assert.Equal(0, d.Game.boardData[7, 7]);
        Assert.Equal(1, d.Played("lay_object"));
    }

    [Theory]
    [InlineData("drag")]
    [InlineData("keys")]
    public void LosingTheWindowsFocusSendsAHeldPieceBackNotOntoTheBoard(string by)
    {
        var d = Setup("empty", Config.TYPE_BLOCK_O_VUONG_2X2, 0);
        var piece = d.Piece(0);
        if (by == "drag")
        {
            d.Press(new Vector2(piece.originCenterBlockPos.X, piece.originCenterBlockPos.Y));
            d.MoveTo(GameSceneDriver.TouchForAnchor(piece, 3, 3), 8);
        }
        else d.AimByKeys(0, 3, 3);
        d.Step(2);
        Assert.NotEmpty(Ghost(d));

        Input.SetFocus(false);
        d.Release(); // the button comes up while another window has the focus
        Input.SetFocus(true);
        d.Wait(0.8f);
        Assert.Null(d.Game.currSelectionBlock);
        Assert.Equal(Block.BLOCKSTATE.QUEUE, piece.blockState);
        Assert.Equal(0, d.Game.score);
        Assert.Equal(0, Filled(d));
        Assert.Empty(Ghost(d));
        Assert.Equal(0, d.Played("lay_object"));
    }
}
