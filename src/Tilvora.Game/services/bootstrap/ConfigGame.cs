namespace VantorGame;

/// <summary>The remote configuration document, read from the database's "Config" node.</summary>
public sealed class ConfigGame
{
    public int Admob_Ads;
    public int Video_Ads;
    public int Pause_Ads;
    public int Over_Ads;
    public int Replay_Ads;
    public int Time_Ads;
    /// <summary>The maker's other apps; absent makes the whole document unusable.</summary>
    public VantorApp?[]? MoreGame;
}
