using System.Collections;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The days' boards in the database, Daily/{yyyy-MM-dd}/{id}: sending the counted games that
/// wait, and reading a day's best entries, each proven by replaying its record before it is
/// shown. The proofs run on a worker, so fifty records never hold up a frame.
/// </summary>
public static class DailyBoard
{
    public const string Node = "Daily";
    public const int Length = 50;
    // How far the board reads past refused entries: at most this many entries, in this many more asks.
    const int MaxAsk = 1000, MaxRounds = 3;

    static FirebaseManager Client => FirebaseManager.Instance;

    public static string TableOf(string day) => Node + "/" + day;

    // The host running the send; a host gone with its runtime (a test's reset) sends no longer.
    static RunHost? sendingOn;

    /// <summary>
    /// Sends every counted game that waits, oldest first, under the player's id; one that fails
    /// stays for the next chance. Without an id (not logged in) they wait. Runs on the run-long
    /// host, so leaving the scene does not lose it.
    /// </summary>
    public static void SendUnsent()
    {
        if (sendingOn is { IsDestroyed: false } || DataManager.GetFbId().Length == 0 || DailyChallenge.Unsent().Count == 0) return;
        sendingOn = RunHost.Instance;
        sendingOn.StartCoroutine(Send());
    }

    static IEnumerator Send()
    {
        try
        {
            foreach (var u in DailyChallenge.Unsent())
            {
                string id = DataManager.GetFbId();
                if (id.Length == 0) yield break;
                if (CloudAccount.Current is { } account)
                {
                    var ready = account.Prepare(write: true);
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    while (!ready.IsDone && clock.Elapsed < WebRequest.Timeout) yield return null;
                    if (!ready.IsDone || ready.Error != null) yield break;
                }
                var me = DataManager.GetMeLeader();
                var entry = new DailyEntry
                {
                    CountryCode = me?.CountryCode is { Length: > 0 } c ? c : CountryItem.DefaultCode,
                    FbId = id,
                    Score = u.Score,
                    UserName = me?.UserName ?? "",
                    Record = u.Record,
                    Version = u.Version,
                };
                int status = 0;
                yield return Client.Save(entry, TableOf(u.Day), id, s => status = s);
                if (status == 0)
                {
                    // Refused because it is already there (a send whose answer was lost): the
                    // counted game is final, so it no longer waits.
                    bool there = false;
                    yield return Client.GetDataById(TableOf(u.Day), id).Build((error, body) =>
                        there = error == 1 && body.Contains("\"Record\"", StringComparison.Ordinal));
                    if (!there) yield break;
                }
                DailyChallenge.Sent(u.Day);
            }
        }
        finally
        {
            sendingOn = null;
        }
    }

    /// <summary>One day's board as shown: proven entries best first, how many failed, and the own entry's place.</summary>
    public sealed record Board(List<DailyEntry> Entries, int Refused, DailyEntry? Own, int OwnPlace);

    /// <summary>
    /// The day's best entries, each proven from the day's seed (off the main thread); null when the
    /// database could not be read. The own entry outside the best is asked for on its own, with
    /// the proven entries above it counted for its true place.
    /// </summary>
    public static IEnumerator Fetch(DateOnly day, int length, Action<Board?> done, bool withOwn = true)
    {
        string table = TableOf(DailySeed.Key(day));
        ulong seed = DailySeed.For(day);
        // Forged entries above the honest ones must not push those out of the board: while some
        // are refused, ask again for as many more, within a bound.
        int ask = length;
        List<DailyEntry> entries;
        int refused;
        for (int round = 0; ; round++)
        {
            string? body = null;
            yield return Client.GetAllData(table).OrderBy("Score").LimitToLast(ask).Build((error, text) => body = error == 1 ? text : null);
            if (body == null) { done(null); yield break; }
            var proving = Task.Run(() => Prove(seed, body));
            while (!proving.IsCompleted) yield return null;
            (entries, refused) = proving.Result;
            bool exhausted = entries.Count + refused < ask;
            if (entries.Count >= length || exhausted || round == MaxRounds || ask >= MaxAsk) break;
            ask = Math.Min(MaxAsk, Math.Max(length + refused, 2 * ask));
        }
        if (entries.Count > length) entries.RemoveRange(length, entries.Count - length);
        if (refused > 0) Debug.LogWarning("Daily board " + DailySeed.Key(day) + ": " + refused + " entries failed verification and are not shown");
        string id = DataManager.GetFbId();
        int at = id.Length == 0 ? -1 : entries.FindIndex(e => e.FbId == id);
        if (at >= 0 || id.Length == 0) { done(new Board(entries, refused, at >= 0 ? entries[at] : null, at + 1)); yield break; }

        if (!withOwn) { done(new Board(entries, refused, null, 0)); yield break; }
        string? mine = null;
        yield return Client.GetDataById(table, id).Build((error, text) => mine = error == 1 ? text : null);
        // The node itself answers; as a one-entry board it goes through the same reading and proof.
        var own = mine == null || mine == "null" ? null : Prove(seed, "{" + FirebaseManager.JsonString(id) + ":" + mine + "}").entries.Find(e => e.FbId == id);
        if (own == null) { done(new Board(entries, refused, null, 0)); yield break; }
        string? above = null;
        if (own.Score < int.MaxValue)
            yield return Client.GetAllData(table).OrderBy("Score").StartAt(own.Score + 1).Build((error, text) => above = error == 1 ? text : null);
        int ahead = own.Score < int.MaxValue ? entries.Count : 0;
        if (above != null)
        {
            var counting = Task.Run(() => Prove(seed, above).entries.Count);
            while (!counting.IsCompleted) yield return null;
            ahead = counting.Result;
        }
        done(new Board(entries, refused, own, ahead + 1));
    }

    /// <summary>The answer's entries whose records prove their scores, best first (ties by id), and how many did not.</summary>
    public static (List<DailyEntry> entries, int refused) Prove(ulong seed, string body)
    {
        var judged = Judge(seed, body);
        var proven = judged.Where(j => j.Verdict == RecordVerifier.Verdict.Valid).Select(j => j.Entry!).ToList();
        proven.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : string.CompareOrdinal(a.FbId, b.FbId));
        return (proven, judged.Count - proven.Count);
    }

    /// <summary>Every entry of a day's answer with its verdict; one that cannot be read at all is malformed and has no entry.</summary>
    public static List<(string Id, DailyEntry? Entry, RecordVerifier.Verdict Verdict)> Judge(ulong seed, string body)
    {
        var unreadable = new List<string>();
        var read = DailyAnswer.Read(body, out _, unreadable) ?? new();
        var verifier = new RecordVerifier();
        var judged = new List<(string, DailyEntry?, RecordVerifier.Verdict)>(read.Count + unreadable.Count);
        foreach (var e in read) judged.Add((e.FbId, e, verifier.Verify(seed, e.Record, e.Version, e.Score)));
        foreach (var id in unreadable) judged.Add((id, null, RecordVerifier.Verdict.Malformed));
        return judged;
    }
}
