using System.Numerics;
using Tilvora;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The home screen's central panel: the best player, the cross-promotion tiles, play, and the
/// button that opens the leaderboard.
/// </summary>
public sealed class PanelMode : VantorSingleton<PanelMode>
{
    public const float LeaderGrowTime = 0.25f;

    public GameObject? modePanel;
    public GameObject? leaderPanel;
    public GameObject? playerTop;
    public GameObject? countryTop;
    public AdsOther[] adsOther = Array.Empty<AdsOther>();
    /// <summary>The "more games" caption over the tiles; shown only with tiles under it.</summary>
    public GameObject? tilesCaption;

    public void LoadData()
    {
        DisplayOtherAds(true);
        leaderPanel?.SetActive(false);
        modePanel?.SetActive(true);
    }

    public void DisplayOtherAds(bool isShown)
    {
        bool filled = AdsOther.FillTiles(adsOther, isShown);
        if (filled) tilesCaption?.SetActive(isShown);
        if (isShown) VantorAdsManager.Instance.ShowBannerRect();
        else VantorAdsManager.Instance.ShowBanner();
    }

    public void HighScoreClick()
    {
        VantorAdsManager.Instance.DisableAds();
        if (leaderPanel == null) return;
        leaderPanel.SetActive(true);
        Tween.Scale(leaderPanel.transform, Vector3.One, LeaderGrowTime).OnComplete(StartLeader);
    }

    void StartLeader() => leaderPanel?.GetComponent<LeaderManager>()?.StartLeader();

    /// <summary>Closes the leaderboard panel as its own close button does: it shrinks, hides and brings the advertising back.</summary>
    public void CloseLeader()
    {
        if (leaderPanel?.GetComponent<LeaderManager>() is { } leader) { leader.CloseLeaderBoard(); return; }
        leaderPanel?.SetActive(false);
        VantorAdsManager.Instance.EnableAds();
    }

    public bool IsLeaderOpen => leaderPanel != null && leaderPanel.activeInHierarchy;

    public void PlayClick() => Engine.LoadScene(Scenes.Game);
}
