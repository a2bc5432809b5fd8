/*
 * Checks the chain that proves a day's score: a date gives a seed, the seed gives the deals, and a
 * record of moves replayed on them must end the game with the claimed score. PlayedGame produces a
 * real record and score straight from the model, without a scene, and the tests pass these to
 * RecordVerifier as they are or with one thing changed. The remaining tests hold down the day key,
 * the seeds and the limits of the record's text form.
 */
using Xunit;

namespace Tilvora.Tests;

public class RecordVerifierTests
{
    static readonly DateOnly Day = new(2027, 1, 2);

    /// <summary>A whole game of the day played by the rules (first legal move each time), as its record and score.</summary>
    public static (string record, int score) PlayedGame(DateOnly day, int pick = 0)
    {
        var m = new GameModel();
        // The seed has to be set before the first deal, as the verifier will draw the same pieces
        // from it.
        m.Start(DailySeed.For(day));
        m.Deal();
        var record = new MoveRecord();
        var legal = new List<(int slot, int x, int y)>();
        while (!m.IsOver)
        {
            legal.Clear();
            for (int slot = 0; slot < GameModel.Slots; slot++)
                for (int x = 0; x < GameModel.Size; x++)
                    for (int y = 0; y < GameModel.Size; y++)
                        if (m.Queued(slot) >= 0 && m.Fits(m.Queued(slot), x, y)) legal.Add((slot, x, y));
            if (legal.Count == 0) throw new InvalidOperationException("no legal move although the game is not over");
            // The index moves on with the record's count and wraps at the number of legal moves.
            // With 40 of them and pick 2, a count of 5 takes index 7 and a count of 39 takes index
            // 1. Different picks thus give different games of the same day.
            var (s, mx, my) = legal[(pick + record.Count) % legal.Count];
            Assert.True(m.Play(s, mx, my).Legal);
            // Append refuses a move out of range or beyond the bound, and a move missing from the
            // record would make its replay go wrong much later; the assertion stops at the cause.
            Assert.True(record.Append(s, mx, my));
        }
        return (record.ToString(), m.Score);
    }

    /// <summary>
    /// The numbers are fixed on purpose: a change to the seed function would deal other pieces for
    /// a date, and records already made for it would no longer verify.
    /// </summary>
    [Theory]
    [InlineData(2027, 1, 2, 0x2E0B42D0FEC0E0FAUL)]
    [InlineData(2027, 1, 3, 0xD7756539D8C90DA7UL)]
    [InlineData(2028, 12, 31, 0xB78A970B454F3AFBUL)]
    public void ADaysSeedIsItsDateSpreadBySplitMix(int y, int mo, int d, ulong seed)
    {
        Assert.Equal(seed, DailySeed.For(new DateOnly(y, mo, d)));
        Assert.Equal(new DateOnly(y, mo, d), DailySeed.Today(new DateTime(y, mo, d, 23, 59, 59, DateTimeKind.Utc)));
    }

    [Fact]
    public void TheDayChangesAtMidnightUtcWhateverTheLocalTime()
    {
        var lateInTokyo = new DateTimeOffset(2027, 1, 3, 8, 0, 0, TimeSpan.FromHours(9)).UtcDateTime; // 23:00 UTC on the 2nd
        Assert.Equal(Day, DailySeed.Today(lateInTokyo));
        Assert.Equal("2027-01-02", DailySeed.Key(Day));
        Assert.True(DailySeed.TryParseKey("2027-01-02", out var back) && back == Day);
        // A key has one spelling, with month and day in two digits, so that stored keys can be
        // compared as text.
        Assert.False(DailySeed.TryParseKey("2027-1-2", out _));
    }

    /// <summary>
    /// Each value but None changes one of the four things given to the verifier: seed, record,
    /// version or score.
    /// </summary>
    public enum Forgery { None, ScoreRaised, IllegalMove, CutShort, OtherDay, OtherVersion, Garbage, MoveAfterTheEnd }

    /// <summary>
    /// Another day's seed deals other pieces, so the verdict is an illegal move rather than a wrong
    /// score: the replay stops at a piece that does not fit.
    /// </summary>
    [Theory]
    [InlineData(Forgery.None, RecordVerifier.Verdict.Valid)]
    [InlineData(Forgery.ScoreRaised, RecordVerifier.Verdict.WrongScore)]
    [InlineData(Forgery.IllegalMove, RecordVerifier.Verdict.IllegalMove)]
    [InlineData(Forgery.CutShort, RecordVerifier.Verdict.NotFinished)]
    [InlineData(Forgery.OtherDay, RecordVerifier.Verdict.IllegalMove)]
    [InlineData(Forgery.OtherVersion, RecordVerifier.Verdict.WrongVersion)]
    [InlineData(Forgery.Garbage, RecordVerifier.Verdict.Malformed)]
    [InlineData(Forgery.MoveAfterTheEnd, RecordVerifier.Verdict.IllegalMove)]
    public void OnlyTheRecordOfTheDaysGamePlayedToItsEndWithItsScoreIsValid(Forgery forgery, RecordVerifier.Verdict verdict)
    {
        var (record, score) = PlayedGame(Day);
        ulong seed = DailySeed.For(Day);
        int version = MoveRecord.FormatVersion;
        switch (forgery)
        {
            case Forgery.ScoreRaised: score += 10; break;
            // The first move, laid where the first one already lies: a cell taken twice.
            case Forgery.IllegalMove: record = record[..2] + record[..2] + record[4..]; break;
            // A move takes two characters, so this drops the last one whole. What is left is still
            // legal, but the game is not over.
            case Forgery.CutShort: record = record[..^2]; break;
            case Forgery.OtherDay: seed = DailySeed.For(Day.AddDays(1)); break;
            case Forgery.OtherVersion: version = 2; break;
            // One character is replaced and the length stays even, so the bad character alone
            // makes the record malformed.
            case Forgery.Garbage: record = record[..^1] + "*"; break;
            case Forgery.MoveAfterTheEnd: record += record[..2]; break;
        }
        var v = new RecordVerifier();
        Assert.Equal(verdict, v.Verify(seed, record, version, score));
    }

    [Fact]
    public void RecordsAreBoundedAndEveryMoveReadsBackAsWritten()
    {
        var r = new MoveRecord();
        // The record checks ranges and not the rules of the game, so it takes all 3 x 10 x 10 =
        // 300 moves; at two characters each that makes 600.
        for (int slot = 0; slot < 3; slot++)
            for (int x = 0; x < 10; x++)
                for (int y = 0; y < 10; y++) Assert.True(r.Append(slot, x, y));
        string text = r.ToString();
        Assert.Equal(600, text.Length);
        Assert.True(MoveRecord.IsWellFormed(text));
        for (int i = 0; i < 300; i++)
        {
            Assert.True(MoveRecord.TryMove(text, i, out int slot, out int x, out int y));
            // The row runs fastest in the loops above, so move 247 must read back as slot 2, x 4,
            // y 7.
            Assert.Equal(i, slot * 100 + x * 10 + y);
        }
        Assert.False(r.Append(3, 0, 0));
        Assert.False(r.Append(0, 10, 0));
        while (!r.Full) r.Append(0, 0, 0);
        Assert.False(r.Append(0, 0, 0));
        Assert.Equal(MoveRecord.MaxLength, r.ToString().Length);
        Assert.False(MoveRecord.IsWellFormed(r + "00"));       // over the bound
        // Both characters are legal ones, but 302 would be slot 3, x 0, y 2, and slots end at 2.
        Assert.False(MoveRecord.IsWellFormed("4k"));           // 302: no such slot
        Assert.False(new MoveRecord().Load("0"));              // half a move
    }

    [Fact]
    public void EveryDaysGameCanBeRecordedAndProven()
    {
        var v = new RecordVerifier();
        for (int d = 0; d < 20; d++)
        {
            var day = Day.AddDays(d);
            // The pick changes with the day, so the twenty games differ in their choice of moves
            // as well as in their pieces.
            var (record, score) = PlayedGame(day, pick: d);
            Assert.Equal(RecordVerifier.Verdict.Valid, v.Verify(DailySeed.For(day), record, MoveRecord.FormatVersion, score));
        }
    }
}
