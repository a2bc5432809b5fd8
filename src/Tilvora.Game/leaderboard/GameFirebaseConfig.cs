using System.Text;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>Leaderboard queries and uploads over the database client.</summary>
public sealed class GameFirebaseConfig : VantorSingleton<GameFirebaseConfig>
{
    public static readonly int NUMBER_PLAYER = 50;
    /// <summary>The leaderboard node under the database's base address.</summary>
    public string Table = VantorConfigs.LEADER_TABLE;

    readonly List<LeaderConfig> _listRankByScore = new();

    /// <summary>The ranking, best first; answered from the stored copy until the database queries arrive.</summary>
    public void GetRankByScore(Action<int, List<LeaderConfig>?>? callback)
    {
        if (_listRankByScore.Count == 0)
            _listRankByScore.AddRange(JsonHelper.FromJson<LeaderConfig>(DataManager.GetHighUser()).Where(e => e != null));
        var me = DataManager.GetMeLeader();
        if (me != null && _listRankByScore.Find(e => e.FbId == me.FbId) is not { } mine) _listRankByScore.Add(me);
        else if (me != null && _listRankByScore.Find(e => e.FbId == me.FbId) is { } m && me.Score > m.Score) m.Score = me.Score;
        var ordered = _listRankByScore.OrderByDescending(e => e.Score).ToList();
        _listRankByScore.Clear();
        _listRankByScore.AddRange(ordered);
        callback?.Invoke(1, _listRankByScore);
    }

    /// <summary>The entry whose id is <paramref name="fbId"/>.</summary>
    public void GetLeaderMe(string fbId, Action<int, LeaderConfig?>? callback)
    {
        var me = DataManager.GetMeLeader();
        callback?.Invoke(me != null && me.FbId == fbId ? 1 : 0, me != null && me.FbId == fbId ? me : null);
    }

    /// <summary>Uploads the entry under the stored social id and reports; without an id nothing happens at all.</summary>
    public void SaveScore(LeaderConfig score, Action<int>? callback)
    {
        if (DataManager.GetFbId().Length == 0) return;
        SaveScore(score);
        callback?.Invoke(1);
    }

    public void ResetList() => _listRankByScore.Clear();

    /// <summary>Uploads the entry under the stored social id; without one, nothing is sent.</summary>
    public void SaveScore(LeaderConfig score)
    {
        string id = DataManager.GetFbId();
        if (id.Length == 0) return;
        FirebaseManager.Instance.SendData(score, Table, Uri.EscapeDataString(id));
    }
}
