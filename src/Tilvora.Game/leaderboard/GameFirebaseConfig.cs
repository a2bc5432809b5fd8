using System.Collections;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Leaderboard queries and uploads over the database client: the best player, the ranking merged
/// with the player's own entry, the own entry, and the configuration fetch. Answers are sorted on
/// the device and cached for the life of this scene object; after a network failure the copies kept
/// in the preference store stand in.
/// </summary>
public sealed class GameFirebaseConfig : VantorSingleton<GameFirebaseConfig>
{
    public static readonly int NUMBER_PLAYER = 50;
    const int TopQueryLength = 5;

    /// <summary>The leaderboard node under the database's base address.</summary>
    public string Table = VantorConfigs.LEADER_TABLE;

    readonly List<LeaderConfig> _listRankByScore = new();
    readonly List<LeaderConfig> _listCountry = new();
    string _cachedCountry = "";
    LeaderConfig? topPlayerLeader;

    static FirebaseManager Client => FirebaseManager.Instance;

    /// <summary>The best player of all; a cached answer is reported before this returns.</summary>
    /// <summary>True when the last best-player query was answered by the database, even with nobody in it.</summary>
    public bool TopAnswered { get; private set; }

    public void GetTopRanking(Action<int, LeaderConfig?>? callback)
    {
        if (topPlayerLeader != null) { callback?.Invoke(1, topPlayerLeader); return; }
        var client = Client;
        client.StartCoroutine(client.GetAllData(Table).OrderBy("Score").LimitToLast(TopQueryLength).Build((error, body) =>
        {
            TopAnswered = error == 1;
            if (error != 1 || string.IsNullOrEmpty(body))
            {
                topPlayerLeader = DataManager.GetBestLeader();
                if (topPlayerLeader != null) callback?.Invoke(1, topPlayerLeader);
                else callback?.Invoke(0, null);
                return;
            }
            var entries = LeaderAnswer.Read(body);
            if (entries == null || entries.Count == 0) { callback?.Invoke(0, null); return; }
            topPlayerLeader = LeaderAnswer.Ordered(entries)[0];
            DataManager.SetBestLeader(topPlayerLeader);
            callback?.Invoke(1, topPlayerLeader);
        }));
    }

    /// <summary>
    /// The ranking, best first, at most <see cref="NUMBER_PLAYER"/> entries. On success the list
    /// handed over is the cache itself. A cached ranking is merged with the stored own entry.
    /// </summary>
    public void GetRankByScore(Action<int, List<LeaderConfig>?>? callback)
    {
        if (_listRankByScore.Count > 0)
        {
            MergeOwnEntry();
            callback?.Invoke(1, _listRankByScore);
            return;
        }
        var client = Client;
        client.StartCoroutine(client.GetAllData(Table).OrderBy("Score").LimitToLast(NUMBER_PLAYER).Build((error, body) =>
        {
            if (error != 1 || string.IsNullOrEmpty(body))
            {
                var stored = JsonHelper.FromJson<LeaderConfig>(DataManager.GetHighUser()).Where(e => e != null).ToList();
                if (stored.Count == 0) { callback?.Invoke(0, null); return; }
                Replace(Cut(stored));
                callback?.Invoke(1, _listRankByScore);
                return;
            }
            var entries = LeaderAnswer.Read(body);
            if (entries == null) { callback?.Invoke(0, null); return; }
            Replace(Cut(LeaderAnswer.Ordered(entries)));
            DataManager.SetHighUser(JsonHelper.ToJson(_listRankByScore.ToArray()));
            callback?.Invoke(1, _listRankByScore);
        }));
    }

    void MergeOwnEntry()
    {
        var me = DataManager.GetMeLeader();
        if (me != null) Merge(_listRankByScore, me);
    }

    static void Merge(List<LeaderConfig> ranking, LeaderConfig me)
    {
        var mine = ranking.Find(e => e.FbId == me.FbId);
        if (mine != null)
        {
            if (me.Score > mine.Score) mine.Score = me.Score;
        }
        else
        {
            ranking.Add(me);
        }
        var merged = Cut(LeaderAnswer.Ordered(ranking));
        ranking.Clear();
        ranking.AddRange(merged);
    }

    // A ranking never grows past its length, whatever a stored copy or an answer holds.
    static List<LeaderConfig> Cut(List<LeaderConfig> ordered)
    {
        if (ordered.Count > NUMBER_PLAYER) ordered.RemoveRange(NUMBER_PLAYER, ordered.Count - NUMBER_PLAYER);
        return ordered;
    }

    void Replace(List<LeaderConfig> entries)
    {
        _listRankByScore.Clear();
        _listRankByScore.AddRange(entries);
    }

    /// <summary>
    /// The best players of one country, best first, at most <see cref="NUMBER_PLAYER"/>: one query
    /// on the indexed child that combines country and score, so the database reads no more than
    /// that however many players the country has. A cached answer for the same country is merged
    /// with the stored own entry when it is of that country; the cache is emptied with the ranking's.
    /// </summary>
    public void GetRankByCountry(string country, Action<int, List<LeaderConfig>?>? callback)
    {
        if (_listCountry.Count > 0 && _cachedCountry == country)
        {
            var me = DataManager.GetMeLeader();
            if (me != null && me.CountryCode == country) Merge(_listCountry, me);
            callback?.Invoke(1, _listCountry);
            return;
        }
        var client = Client;
        client.StartCoroutine(client.GetAllData(Table).OrderBy(LeaderUpload.CountryScoreChild)
            .StartAt(LeaderUpload.CountryKey(country, 0)).EndAt(LeaderUpload.CountryKey(country, int.MaxValue))
            .LimitToLast(NUMBER_PLAYER).Build((error, body) =>
        {
            var entries = error == 1 && !string.IsNullOrEmpty(body) ? LeaderAnswer.Read(body, rankingChild: true) : null;
            if (entries == null) { callback?.Invoke(0, null); return; }
            // A server that ignores the bounds must not fill a country's list with other countries.
            var ordered = Cut(LeaderAnswer.Ordered(entries.Where(e => e.CountryCode == country).ToList()));
            _listCountry.Clear();
            _listCountry.AddRange(ordered);
            _cachedCountry = country;
            callback?.Invoke(1, _listCountry);
        }));
    }

    /// <summary>The entry whose id is <paramref name="fbId"/>; always asks the database.</summary>
    public void GetLeaderMe(string fbId, Action<int, LeaderConfig?>? callback)
    {
        var client = Client;
        client.StartCoroutine(client.GetAllData(Table).OrderBy("FbId").EqualTo(fbId).Build((error, body) =>
        {
            var entries = error == 1 && !string.IsNullOrEmpty(body) ? LeaderAnswer.Read(body) : null;
            // An answer is only the player's when it is the player's id: a server that ignores the
            // filter must not hand over someone else's entry.
            var mine = entries?.Find(e => e.FbId == fbId);
            if (mine != null) callback?.Invoke(1, mine);
            else callback?.Invoke(0, null);
        }));
    }

    /// <summary>Uploads the entry under the stored social id and reports; without an id nothing happens at all.</summary>
    public void SaveScore(LeaderConfig score, Action<int>? callback)
    {
        string id = DataManager.GetFbId();
        if (id.Length == 0) return;
        if (CloudAccount.Current is { } account) Client.StartCoroutine(SignedUpload(account, score, callback));
        else Client.StartCoroutine(PlainUpload(score, id, callback, quiet: false));
    }

    /// <summary>Uploads the entry under the stored social id without waiting; without an id nothing is sent.</summary>
    public void SaveScore(LeaderConfig score)
    {
        string id = DataManager.GetFbId();
        if (id.Length == 0) return;
        // The upload first reads what the database holds, and a signed one may wait for the sign-in,
        // so it runs on the run-long host: leaving the scene does not lose it.
        RunHost.Instance.StartCoroutine(CloudAccount.Current is { } account ? SignedUpload(account, score, null) : PlainUpload(score, id, null, quiet: true));
    }

    IEnumerator PlainUpload(LeaderConfig score, string id, Action<int>? callback, bool quiet)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // An id that is no key is refused by the write itself, with nothing read first.
        bool read = !DatabaseKey.IsValid(id);
        if (!read) yield return KeepHeldScore(id, score, WebRequest.Timeout, ok => read = ok);
        if (!read)
        {
            callback?.Invoke(0);
            yield break;
        }
        yield return Client.Save(LeaderUpload.Of(score, id), Table, id, callback, quiet, WebRequest.Timeout - clock.Elapsed);
    }

    /// <summary>
    /// An upload never lowers the score the database holds under the player's own id: the held
    /// one is read first and a higher one kept in the entry sent. <paramref name="read"/> tells
    /// whether the database answered readably; without that nothing may be written over the entry.
    /// </summary>
    IEnumerator KeepHeldScore(string id, LeaderConfig score, TimeSpan budget, Action<bool> read)
    {
        var client = Client;
        // The entry's own node: no index needed, and nothing but the entry comes back.
        yield return client.GetDataById(Table, id).Build((error, body) =>
        {
            var (readable, held) = error == 1 ? LeaderAnswer.ReadOne(body, id) : (false, null);
            read(readable);
            if (held == null || held.Score <= score.Score) return;
            Debug.Log("Leaderboard holds " + held.Score + " under this id, above the " + score.Score + " uploaded: it is kept");
            score.Score = held.Score;
        }, budget);
    }

    // The own entry that could not be sent (the sign-in failed, the service was away), sent at the
    // next chance: the next upload or the next opening of the leaderboard.
    static LeaderConfig? unsent;

    /// <summary>Whether an upload of the player's entry waits for the next chance.</summary>
    public static bool HasUnsent => unsent != null;

    /// <summary>Sends the entry that waits, if one does; reports 1 or 0, and nothing when none waits.</summary>
    public void SendUnsent(Action<int>? callback)
    {
        var entry = unsent;
        if (entry == null || CloudAccount.Current == null) return;
        SaveScore(entry, callback);
    }

    // The last signed upload failed for want of the social network's login.
    static bool loginNeeded;

    /// <summary>Whether the upload waits for the player to log in to the social network again.</summary>
    public static bool LoginNeeded => loginNeeded && Platform.Social is DeviceLoginNetwork { IsLoggedIn: false };

    internal static void ForgetUnsent()
    {
        unsent = null;
        loginNeeded = false;
    }

    IEnumerator SignedUpload(CloudAccount account, LeaderConfig score, Action<int>? callback)
    {
        // A newer upload of the own entry supersedes one that waits, keeping the higher score.
        if (unsent != null && !ReferenceEquals(unsent, score) && unsent.Score > score.Score) score.Score = unsent.Score;
        unsent = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var ready = account.Prepare(write: true);
        while (!ready.IsDone && clock.Elapsed < WebRequest.Timeout) yield return null;
        if (!ready.IsDone || ready.Error != null)
        {
            Debug.LogWarning("Upload waits for the next chance: not signed in (" + TokenMask.Apply(ready.Error ?? "no answer in time") + ")");
            unsent = score;
            loginNeeded = ready.LoginNeeded;
            callback?.Invoke(0);
            yield break;
        }
        loginNeeded = false;
        string id = DataManager.GetFbId();
        if (id.Length == 0) yield break;
        if (ready.MovedFrom is { } old)
        {
            if (score.FbId == old) score.FbId = id;
            yield return CarryScore(old, score, WebRequest.Timeout - clock.Elapsed);
        }
        bool read = false;
        yield return KeepHeldScore(id, score, WebRequest.Timeout - clock.Elapsed, ok => read = ok);
        int status = 0;
        if (read) yield return Client.Save(LeaderUpload.Of(score, id), Table, id, s => status = s, quiet: false, WebRequest.Timeout - clock.Elapsed);
        if (status == 0) unsent = score;
        callback?.Invoke(status);
    }

    // The entry moves to the new key with its score: the one under the old key, when it can be
    // this machine's. A lost account's key was the profile's alone, so any score play can reach
    // is carried; a key made before sign-in was open to anyone, so no higher than the best played here.
    IEnumerator CarryScore(string oldId, LeaderConfig score, TimeSpan budget)
    {
        int best = DataManager.GetBest();
        bool owned = !oldId.StartsWith(LocalProfileNetwork.IdPrefix, StringComparison.Ordinal);
        var client = Client;
        yield return client.GetAllData(Table).OrderBy("FbId").EqualTo(oldId).Build((error, body) =>
        {
            var entry = error == 1 && !string.IsNullOrEmpty(body) ? LeaderAnswer.Read(body)?.Find(e => e.FbId == oldId) : null;
            if (entry == null || entry.Score <= score.Score) return;
            if (entry.Score <= best || (owned && LeaderManager.Reachable(entry.Score))) score.Score = entry.Score;
        }, budget);
    }

    /// <summary>Empties the cached ranking, so the next request asks the database again.</summary>
    public void ResetList()
    {
        _listRankByScore.Clear();
        _listCountry.Clear();
    }

    /// <summary>
    /// The remote configuration document: 1 and its text, or 0 and the error text. The request's
    /// sequence belongs to <paramref name="owner"/> when one is given (the client's object otherwise)
    /// and ends with it.
    /// </summary>
    public void GetConfigGame(Action<int, string>? callback, Component? owner = null)
    {
        var client = Client;
        (owner ?? client).StartCoroutine(client.GetAllData("Config").Build(callback));
    }
}
