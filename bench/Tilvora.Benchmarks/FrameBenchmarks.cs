using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilvora.Bot;
using Tilvora.Platform;

namespace Tilvora.Benchmarks;

/// <summary>Frame steps of the real game scene, headless: a drag with its ghost, and a whole move with a clear.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessGame game = null!;
    GameManager gm = null!;
    Vector2 a, b;
    bool flip;
    string dir = "";
    FilePreferenceStore? store;

    [GlobalSetup(Target = nameof(DragFrame))]
    public void SetupDrag()
    {
        game = Boards.Scene();
        gm = GameManager.Instance;
        Boards.MidGame(gm);
        var piece = gm.listBlockQueue[0];
        var slot = piece.originCenterBlockPos;
        game.Step(Camera.WorldToScreenPoint(slot), true);
        a = Camera.WorldToScreenPoint(AutoPlayer.TouchForAnchor(piece, 1, 8));
        b = Camera.WorldToScreenPoint(AutoPlayer.TouchForAnchor(piece, 6, 8));
        for (int i = 0; i < 6; i++) game.Step(a, true);
        if (gm.currSelectionBlock != piece) throw new InvalidOperationException("the piece was not picked up");
    }

    /// <summary>One frame of a drag over the board: the piece follows, the ghost is redrawn.</summary>
    [Benchmark]
    public void DragFrame()
    {
        flip = !flip;
        game.Step(flip ? a : b, true);
    }

    AutoPlayer bot = null!;

    [GlobalSetup(Target = nameof(PlayedMove))]
    public void SetupPlayed()
    {
        game = HeadlessGame.Start(2026, new MemoryPreferenceStore());
        bot = new AutoPlayer(int.MaxValue, 2026);
    }

    /// <summary>
    /// One move of a seeded bot game: frames until its next piece lands, with the deals, clears,
    /// sounds and game overs as they come. Its Allocated column is the bytes a move allocates.
    /// </summary>
    [Benchmark]
    public void PlayedMove()
    {
        int moves = bot.Moves;
        for (int frames = 0; bot.Moves == moves; frames++)
        {
            if (frames > 10_000) throw new InvalidOperationException("the bot made no move in 10,000 frames");
            game.Step(bot);
        }
    }

    [GlobalSetup(Target = nameof(MoveWithAClear))]
    public void SetupMove()
    {
        dir = Path.Combine(Path.GetTempPath(), "tilvora-bench-" + Guid.NewGuid().ToString("N")[..8]);
        store = new FilePreferenceStore(Path.Combine(dir, "prefs.json"));
        game = Boards.Scene(store);
        gm = GameManager.Instance;
    }

    [GlobalCleanup(Target = nameof(MoveWithAClear))]
    public void CleanupMove()
    {
        store?.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A 1 x 1 piece closing row 0, from the press to the end of the shrink (40 frames), with the
    /// file store's frame-side cost (the disk's own write runs on its thread).
    /// </summary>
    [Benchmark(OperationsPerInvoke = 40)]
    public void MoveWithAClear()
    {
        for (int x = 0; x < GameManager.SIZE; x++)
            for (int y = 0; y < GameManager.SIZE; y++)
                gm.boardData[x, y] = y == 0 && x > 0 ? 1 : -1;
        gm.resetBlockQueue();
        gm.createNewBlockQueue();
        var piece = gm.listBlockQueue[0];
        piece.setType(Config.TYPE_BLOCK_O_VUONG_1X1, piece.queueBlockIndex);
        var slot = Camera.WorldToScreenPoint(piece.originCenterBlockPos);
        var target = Camera.WorldToScreenPoint(AutoPlayer.TouchForAnchor(piece, 0, 0));
        game.Step(slot, true);
        for (int i = 0; i < 6; i++) game.Step(target, true);
        for (int i = 0; i < 33; i++) game.Step(target, false);
        if (gm.boardData[1, 0] != -1) throw new InvalidOperationException("the row did not clear");
    }
}
