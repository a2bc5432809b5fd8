using BenchmarkDotNet.Attributes;
using Tilvora.Platform;

namespace Tilvora.Benchmarks;

/// <summary>The rules the game runs every frame or every move: the fit test over the board and the dealer.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    GameManager gm = null!;

    [GlobalSetup]
    public void Setup()
    {
        Boards.Scene();
        gm = GameManager.Instance;
        Boards.MidGame(gm);
    }

    /// <summary>The end test: every queued piece against every anchor of a mid-game board.</summary>
    [Benchmark]
    public int FitTestOfTheQueue()
    {
        int fitting = 0;
        foreach (var b in gm.listBlockQueue) if (!gm.checkInvalid(b)) fitting++;
        return fitting;
    }

    /// <summary>A new set dealt against a mid-game board on the old set's objects, and the frame after it.</summary>
    [Benchmark]
    public int DealASet()
    {
        gm.resetBlockQueue();
        gm.createNewBlockQueue();
        Engine.Step(1f / 60);
        return gm.listBlockQueue.Count;
    }
}
