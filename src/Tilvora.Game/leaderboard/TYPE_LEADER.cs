namespace VantorGame;

/// <summary>The leaderboard panel's tab.</summary>
public enum TYPE_LEADER
{
    ALL = 0,
    LOCAL = 1,
}
