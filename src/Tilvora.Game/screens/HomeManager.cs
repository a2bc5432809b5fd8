using System.Numerics;
using Tilvora;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The home screen: sets advertising up, keeps the music going, grows the mode panel and
/// answers the home buttons (play, music, rate, invite, gift, themes, statistics, exit).
/// </summary>
public sealed class HomeManager : Component
{
    public const float PanelGrowTime = 0.5f;

    public string s_music_on = "music_on";
    public string s_music_off = "music_off";
    public Button? btnMusic;
    public GameObject? panelMode;
    public GameObject? btnRate;
    /// <summary>The gift's countdown to the next video.</summary>
    public RewardTimer? giftTimer;
    /// <summary>The theme panel, opened by the palette button.</summary>
    public ThemeManager? themes;
    /// <summary>Today's board, opened from the home card.</summary>
    public DailyManager? dailyPanel;
    /// <summary>The statistics panel, opened by the chart button.</summary>
    public StatsManager? stats;

    protected override void Start()
    {
        DataManager.PlayingDaily = false;
        DataManager.ReadOnly = false;
        // A counted game that could not be sent goes at the next chance: this is one.
        DailyBoard.SendUnsent();
        VantorAdsManager.Instance.setup();
        panelMode?.SetActive(false);
        var sound = SoundManager.Instance;
        if (sound.IsMusicOn)
        {
            SetPicture(s_music_on);
            sound.PlayMusic("background", true);
        }
        else
        {
            SetPicture(s_music_off);
        }
        ShowPanelMode();
    }

    public void ShowPanelMode()
    {
        if (panelMode == null) return;
        panelMode.transform.localScale = Vector3.Zero;
        panelMode.SetActive(true);
        btnRate?.SetActive(true);
        Tween.Scale(panelMode.transform, Vector3.One, PanelGrowTime).OnComplete(() =>
        {
            VantorAdsManager.Instance.ShowBannerRect();
            PanelMode.Instance.LoadData();
        });
    }

    // The switch's picture and its name both tell the state.
    void SetPicture(string sprite)
    {
        var img = btnMusic?.image;
        if (img != null) img.sprite = sprite;
        if (btnMusic?.GetComponent<ButtonLabel>() is { } label) label.Name = MusicName(sprite == s_music_on);
    }

    /// <summary>The music switch's name: which way it stands.</summary>
    public static string MusicName(bool on) => on ? "Music on" : "Music off";

    internal static void Click()
    {
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn) sound.PlaySound("click");
    }

    public void onPlayClick()
    {
        Click();
        Engine.LoadScene(Scenes.Game);
    }

    public void MusicButtonClick()
    {
        Click();
        var sound = SoundManager.Instance;
        if (sound.IsMusicOn)
        {
            sound.StopAllMusic();
            SetPicture(s_music_off);
            sound.MusicOff();
        }
        else
        {
            SetPicture(s_music_on);
            sound.MusicOn();
            sound.PlayMusic("background", true);
        }
    }

    public void onRateClick()
    {
        Click();
        UIManager.OpenStorePage();
    }

    public void FbClick()
    {
        Click();
        // A mistyped setting must not take the button down with it.
        if (!Uri.TryCreate(VantorConfigs.INVITE_LINK, UriKind.Absolute, out var link))
        {
            Debug.LogWarning("Invite link is not an address: " + VantorConfigs.INVITE_LINK);
            return;
        }
        Platform.Social.AppInvite(link, null, HandleResult);
    }

    /// <summary>An invite's outcome changes nothing here, whether sent, cancelled or failed.</summary>
    public void HandleResult(AppInviteResult result) { }

    public void GiftClick()
    {
        Click();
        RewardTimer.Request(giftTimer);
    }

    public void ThemeClick() => themes?.Open();

    public void StatsClick() => stats?.Open();

    /// <summary>The power button asks first, as Esc does: one slip of the mouse must not end the game.</summary>
    public void onExitClick()
    {
        Click();
        AskQuit();
    }

    /// <summary>Esc closes the theme or statistics panel or the leaderboard when one is open; otherwise it asks whether to quit.</summary>
    public void OnEscape()
    {
        if (themes != null && themes.IsOpen) { themes.Close(); return; }
        if (dailyPanel != null && dailyPanel.IsOpen) { dailyPanel.Close(); return; }
        if (stats != null && stats.IsOpen) { stats.Close(); return; }
        var mode = PanelMode.Instance;
        if (mode.IsLeaderOpen) { mode.CloseLeader(); return; }
        AskQuit();
    }

    static void AskQuit() =>
        PlatformDialog.Show("Tilvora", QuitQuestion, PlatformDialog.Type.OKCancel, Engine.Quit);

    public const string QuitQuestion = "Do you want to quit the game?";

    // Bound to no button: the leaderboard opens from the mode panel, and a button that only
    // clicks would look broken to a player.
    public void onMoreClick() => Click();
    public void HighscoreClick() => Click();
}
