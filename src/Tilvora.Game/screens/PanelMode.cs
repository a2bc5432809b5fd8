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

    bool playerShown;

    /// <summary>
    /// Shows the best player on success. A failure leaves a player already shown as it is; with
    /// none shown, the card says why nobody is there and what the player can do.
    /// </summary>
    public void ProcessPlayerTop(int error, LeaderConfig? leaderItem)
    {
        playerLoading?.SetActive(false);
        if (error <= 0 || leaderItem == null)
        {
            if (!playerShown && playerTop?.GetComponent<PlayerItem>() is { } card)
            {
                // The query reports an empty board as it does a failure; the database answered or not.
                bool offline = error <= 0 && !GameFirebaseConfig.Instance.TopAnswered;
                var (name, line) = EmptyCard(offline, DataManager.GetBest(), DataManager.GetFbId().Length > 0);
                if (card.textName != null) card.textName.text = name;
                if (card.textRank != null) card.textRank.text = line;
            }
            return;
        }
        playerShown = true;
        playerTop?.GetComponent<PlayerItem>()?.UpdatePlayer(leaderItem);
        if (countryTop == null) return;
        countryTop.SetActive(true);
        countryTop.GetComponent<CountryItem>()?.UpdateCountry(leaderItem.CountryCode);
    }

    /// <summary>The best-player card with nobody to show: offline, or a board nobody is on yet.</summary>
    public static (string Name, string Line) EmptyCard(bool offline, int best, bool loggedIn)
    {
        if (offline) return ("Leaderboard offline", "Connect to see who leads");
        if (best <= 0) return ("No best player yet", "Play and top the leaderboard!");
        return ("Nobody on the board yet", loggedIn ? "Your " + UIManager.FormatScore(best) + " is on its way" : "Log in: your " + UIManager.FormatScore(best) + " leads");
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
