using BenchmarkDotNet.Attributes;

namespace Tilvora.Benchmarks;

/// <summary>
/// What proving a day's board costs: the 50 longest of 400 days' games replayed from their seeds,
/// against the baseline of replaying one. The games are played by a greedy player (fewest cells
/// left, no walled-in cell, room kept for the bulkiest pieces); it seldom lasts 300 moves, so the
/// setup prints the moves and the README scales the figure per move to 50 records of 300.
/// </summary>
[MemoryDiagnoser]
public class RecordBenchmarks
{
    const int Moves = 300;
    readonly RecordVerifier verifier = new();
    readonly List<(ulong seed, string record, int score)> records = new();

    [GlobalSetup]
    public void Setup()
    {
        var day = new DateOnly(2027, 1, 2);
        var games = new List<(ulong, string, int)>();
        for (int d = 0; d < 400; d++)
        {
            ulong seed = DailySeed.For(day.AddDays(d));
            var (record, score) = LongGame(seed);
            games.Add((seed, record, score));
        }
        records.AddRange(games.OrderByDescending(g => g.Item2.Length).Take(50));
        TotalMoves = records.Sum(r => MoveRecord.MovesIn(r.record));
        Console.WriteLine($"// 50 records, {TotalMoves} moves, {records.Min(r => MoveRecord.MovesIn(r.record))} to {records.Max(r => MoveRecord.MovesIn(r.record))} a record");
    }

    /// <summary>Moves in the 50 records together, to scale the figure to 50 x 300.</summary>
    public int TotalMoves { get; private set; }

    static (string record, int score) LongGame(ulong seed)
    {
        var m = new GameModel();
        m.Start(seed);
        m.Deal();
        var record = new MoveRecord();
        while (record.Count < Moves && !m.IsOver)
        {
            int bestSlot = -1, bestX = 0, bestY = 0, bestLeft = int.MaxValue;
            for (int slot = 0; slot < GameModel.Slots; slot++)
                for (int x = 0; x < GameModel.Size; x++)
                    for (int y = 0; y < GameModel.Size; y++)
                    {
                        var o = m.Preview(m.Queued(slot), x, y);
                        if (m.Queued(slot) < 0 || !o.Legal) continue;
                        m.Try(o.Type, x, y);
                        int left = Crowding(m.Outcome);
                        if (left < bestLeft) (bestSlot, bestX, bestY, bestLeft) = (slot, x, y, left);
                    }
            m.Play(bestSlot, bestX, bestY);
            record.Append(bestSlot, bestX, bestY);
        }
        return (record.ToString(), m.Score);
    }

    static readonly int[] Hard = { Config.TYPE_BLOCK_O_VUONG_3X3, Config.TYPE_BLOCK_5_O_DOC, Config.TYPE_BLOCK_5_O_NGANG };

    /// <summary>Cells taken, and a heavy cost for each of the bulkiest pieces that would fit nowhere.</summary>
    static int Crowding(int[,] board)
    {
        int n = 0;
        foreach (int v in board) if (v >= 0) n++;
        // An empty cell walled in on every side takes only the single cell.
        for (int x = 0; x < GameModel.Size; x++)
            for (int y = 0; y < GameModel.Size; y++)
                if (board[x, y] < 0 && Taken(board, x - 1, y) && Taken(board, x + 1, y) && Taken(board, x, y - 1) && Taken(board, x, y + 1)) n += 6;
        foreach (int t in Hard) if (!GameModel.FitsAnywhere(board, Config.GetArrayBlockFromType(t)!)) n += 40;
        return n;
    }

    static bool Taken(int[,] board, int x, int y) => x < 0 || y < 0 || x >= GameModel.Size || y >= GameModel.Size || board[x, y] >= 0;

    /// <summary>One record of 300 moves replayed and judged.</summary>
    [Benchmark(Baseline = true)]
    public RecordVerifier.Verdict VerifyOne()
    {
        var (seed, record, score) = records[0];
        return verifier.Verify(seed, record, MoveRecord.FormatVersion, score);
    }

    /// <summary>A day's top 50, each of 300 moves, as the daily panel proves them.</summary>
    [Benchmark]
    public int VerifyFifty()
    {
        int replayed = 0;
        foreach (var (seed, record, score) in records)
            if (verifier.Verify(seed, record, MoveRecord.FormatVersion, score) != RecordVerifier.Verdict.Malformed) replayed++;
        return replayed;
    }
}
