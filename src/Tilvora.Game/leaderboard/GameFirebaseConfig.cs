using System.Text;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>Leaderboard queries and uploads over the database client.</summary>
public sealed class GameFirebaseConfig : VantorSingleton<GameFirebaseConfig>
{
    public static readonly int NUMBER_PLAYER = 50;
    /// <summary>The leaderboard node under the database's base address.</summary>
    public string Table = VantorConfigs.LEADER_TABLE;

    /// <summary>Uploads the entry under the stored social id; without one, nothing is sent.</summary>
    public void SaveScore(LeaderConfig score)
    {
        string id = DataManager.GetFbId();
        if (id.Length == 0) return;
        FirebaseManager.Instance.SendData(score, Table, Uri.EscapeDataString(id));
    }
}
