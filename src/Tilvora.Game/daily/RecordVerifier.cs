/// <summary>
/// Proves an entry by replaying its record from the day's seed through the rules: every move
/// legal, the game over exactly where the record ends, the score the entry claims. One verifier
/// keeps one model, so checking many records allocates nothing a move; one verifier a thread.
/// </summary>
public sealed class RecordVerifier
{
    public enum Verdict { Valid, WrongVersion, Malformed, IllegalMove, NotFinished, WrongScore }

    readonly GameModel model = new();

    /// <summary>The score the last replay reached, whatever its verdict.</summary>
    public int ReplayedScore => model.Score;

    public Verdict Verify(ulong seed, string record, int version, int claimedScore)
    {
        if (version != MoveRecord.FormatVersion) return Verdict.WrongVersion;
        if (!MoveRecord.IsWellFormed(record)) return Verdict.Malformed;
        if (!Replay(model, seed, record)) return Verdict.IllegalMove;
        if (!model.IsOver) return Verdict.NotFinished;
        return model.Score == claimedScore ? Verdict.Valid : Verdict.WrongScore;
    }

    /// <summary>
    /// Plays a well-formed record on <paramref name="model"/> from a fresh game of
    /// <paramref name="seed"/>; false at the first move the rules refuse (the model stops there).
    /// </summary>
    public static bool Replay(GameModel model, ulong seed, string record)
    {
        model.Start(seed);
        model.Deal();
        int moves = MoveRecord.MovesIn(record);
        for (int i = 0; i < moves; i++)
        {
            if (!MoveRecord.TryMove(record, i, out int slot, out int x, out int y)) return false;
            if (!model.Play(slot, x, y).Legal) return false;
        }
        return true;
    }
}
