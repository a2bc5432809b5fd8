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
    /// <summary>The "more games" caption beside the tiles; shown only with tiles to go with it.</summary>
    public GameObject? tilesCaption;
    /// <summary>Turns on the best-player card while its answer is awaited.</summary>
    public GameObject? playerLoading;
    /// <summary>Lays the card again when the tiles come or go, so it holds no empty band.</summary>
    public Action? onTilesChanged;

    public void LoadData()
    {
        DisplayOtherAds(true);
        leaderPanel?.SetActive(false);
        modePanel?.SetActive(true);
        playerLoading?.SetActive(true);
        GameFirebaseConfig.Instance.GetTopRanking(ProcessPlayerTop);
    }

    /// <summary>Shows the best player on success; a failure leaves the card as it is.</summary>
    public void ProcessPlayerTop(int error, LeaderConfig? leaderItem)
    {
        playerLoading?.SetActive(false);
        if (error <= 0 || leaderItem == null) return;
        playerTop?.GetComponent<PlayerItem>()?.UpdatePlayer(leaderItem);
        if (countryTop == null) return;
        countryTop.SetActive(true);
        countryTop.GetComponent<CountryItem>()?.UpdateCountry(leaderItem.CountryCode);
    }

    public void DisplayOtherAds(bool isShown)
    {
        bool filled = AdsOther.FillTiles(adsOther, isShown);
        if (filled) tilesCaption?.SetActive(isShown);
        onTilesChanged?.Invoke();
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

    public DailyManager? dailyPanel;

    /// <summary>Today's board, each entry proven by its replay.</summary>
    public void DailyBoardClick() => dailyPanel?.Open();

    /// <summary>Today's game: continued where it was left, or begun with the day's pieces.</summary>
    public void DailyClick()
    {
        DailyChallenge.Request();
        Engine.LoadScene(Scenes.Game);
    }
}
