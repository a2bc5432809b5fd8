using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>The platform's game services: sign-in and score submission entry points.</summary>
public sealed class GPSManager : VantorSingleton<GPSManager>
{
    public List<string> LeaderBoards = new();
    protected override void Start() => Login();
    public void Login() => Debug.Log("Run Authenticate");
    /// <summary>Desktop builds have no game-services sign-in, so the answer never comes.</summary>
    public void Authenticate(Action? callback) { }
    public void AuthenticateAndShowLeaderBoard() { }
    public void ShowLeaderBoard(string leaderBoard) { }
    public void ShowAllLeaderBoard() { }
    public void UnLockAchievement(string achievement, Action? callBackSuccess) { }
    public void ShowAchievementUI() { }
    public void PutScore(long score, string leaderBoard) { }
    /// <summary>Scores handed over at the ends of games, oldest first; no service takes them on the desktop.</summary>
    public IReadOnlyList<int> SubmittedTotals => submittedTotals;
    readonly List<int> submittedTotals = new();
    public void PutTotalHighScore(int score) => submittedTotals.Add(score);
}
