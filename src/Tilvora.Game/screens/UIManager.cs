using System.Collections;
using System.Globalization;
using Tilvora.Platform;
using VantorGame;

/// <summary>The game scene's screen layer: score texts, the bonus pop-up, and the panels and their buttons.</summary>
public class UIManager : VantorSingleton<UIManager>
{
    const float ButtonDelay = 0.5f;

    public GameObject? pause;
    public string s_sound_on = "sound_on";
    public string s_sound_off = "sound_off";
    public Button? btnSound;
    public string s_music_on = "music_on";
    public string s_music_off = "music_off";
    public Button? btnMusic;
    /// <summary>The switches' captions on the pause panel: which way each stands.</summary>
    public TextRenderer? textSound, textMusic;
    public GameObject? gameOver;
    public GameObject? welcome;
    public TextRenderer? textBestScore;
    public TextRenderer? textScore;
    public TextRenderer? textAddScore;
    /// <summary>The pause button beside the board; a watched game hides it for its own controls.</summary>
    public Button? pauseButton;
    public GameObject? panelLeader;
    public AdsOther[] adsOther = Array.Empty<AdsOther>();

    public static string FormatScore(int value)
    {
        var culture = CultureInfo.CurrentCulture;
        lock (scoreTexts)
        {
            if (!ReferenceEquals(culture, scoreCulture)) { scoreTexts.Clear(); scoreCulture = culture; }
            if (scoreTexts.TryGetValue(value, out var text)) return text;
            text = value.ToString("n0", culture);
            if (scoreTexts.Count < ScoreTextsKept) scoreTexts[value] = text;
            return text;
        }
    }

    // Every score text shown is kept, so the count-up of a later game through the same scores,
    // and every best shown again, makes no new text (a few thousand at most: tens of kilobytes).
    const int ScoreTextsKept = 4096;
    static readonly Dictionary<int, string> scoreTexts = new();
    static CultureInfo? scoreCulture;

    // The best score the text shows: a move stores its final best in the release frame, before
    // the line bonus reaches this text.
    int shownBest;

    /// <summary>How long the shown score takes to count up to a new score.</summary>
    public const float ScoreCountTime = 0.4f;
    // The score texts count up to what the store already holds: from, to, and how far along.
    int scoreFrom, scoreTo, scoreNow, bestFrom, bestNow;
    float countAge = float.MaxValue;

    /// <summary>The score the HUD is counting to (the stored one); <see cref="textScore"/> may still show less.</summary>
    public int ScoreTarget => scoreTo;
    /// <summary>True while the shown score counts up.</summary>
    public bool ScoreCounting => countAge < ScoreCountTime;

    /// <summary>The HUD's own texts, which the play effects keep clear of.</summary>
    public List<TextRenderer> hudTexts = new();

    protected override void Start()
    {
        shownBest = bestNow = bestFrom = DataManager.GetBest();
        SetText(textBestScore, FormatScore(shownBest));
        SetText(textScore, FormatScore(0));
        if (newBest == null || newBest.IsDestroyed) newBest = MakeNewBest();
        DisplayGameOver(false);
        DisplayPause(false);
        DisplayWelcome(false);
    }

    /// <summary>
    /// The boxes of the HUD's texts and of the place "New best!" takes, whether it shows or not,
    /// so a text laid now stays clear of it when it comes.
    /// </summary>
    public void HudTextBoxes(List<EffectLayout.Box> boxes)
    {
        foreach (var t in hudTexts)
            if (t != null && !t.IsDestroyed && t.gameObject.activeInHierarchy && t.text.Length > 0) boxes.Add(EffectLayout.TextBox(t));
        if (newBest?.Label is { } label) boxes.Add(EffectLayout.TextBox(label, NewBestBanner.LargestScale));
    }

    protected override void Update()
    {
        if (countAge < ScoreCountTime)
        {
            countAge += Time.deltaTime;
            StepCount();
        }
        else if (bestNow != shownBest)
        {
            bestNow = bestFrom = shownBest;
            SetText(textBestScore, FormatScore(shownBest));
        }
    }

    void StepCount()
    {
        float p = MathF.Min(1, countAge / ScoreCountTime);
        float eased = 1 - (1 - p) * (1 - p);
        // Whole tens while counting, as every score is.
        int now = p >= 1 ? scoreTo : scoreFrom + (int)((scoreTo - (long)scoreFrom) * eased / 10) * 10;
        if (now != scoreNow)
        {
            scoreNow = now;
            SetText(textScore, FormatScore(now));
        }
        // The best follows the shown score up to its own new value.
        int best = p >= 1 ? shownBest : Math.Min(shownBest, Math.Max(bestFrom, now));
        if (best != bestNow)
        {
            bestNow = best;
            SetText(textBestScore, FormatScore(best));
        }
    }

    /// <summary>Shows a score without storing it (the waiting game behind the welcome question).</summary>
    public void ShowScore(int score)
    {
        scoreTo = Math.Max(0, score);
        SettleScore();
    }

    /// <summary>The score texts show their values at once (a continued or new game).</summary>
    public void SettleScore()
    {
        countAge = float.MaxValue;
        scoreFrom = scoreNow = scoreTo;
        bestFrom = bestNow = shownBest;
        SetText(textScore, FormatScore(scoreTo));
        SetText(textBestScore, FormatScore(shownBest));
    }

    static void SetText(TextRenderer? t, string s) { if (t != null) t.text = s; }
    static void Show(GameObject? panel, bool shown) { panel?.SetActive(shown); }

    static void Click()
    {
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn) sound.PlaySound("click");
    }

    // ---- operations the board calls ----

    /// <summary>Stores the score at once; the text counts up to a higher one and drops to a lower one at once.</summary>
    public void SetScore(int score)
    {
        if (score < 0) return;
        DataManager.SetCurrentScore(score);
        if (score <= scoreNow)
        {
            scoreTo = score;
            SettleScore();
            return;
        }
        scoreFrom = scoreNow;
        bestFrom = bestNow;
        scoreTo = score;
        countAge = 0;
    }

    public void SetBestScore(int score)
    {
        if (DataManager.GetBest() >= score && shownBest >= score) return;
        DataManager.SetBest(score);
        shownBest = score;
        // Above the shown score, the best waits for the count the move starts (or the next frame).
        if (score > scoreNow) return;
        bestNow = bestFrom = score;
        SetText(textBestScore, FormatScore(score));
    }

    public void ShowAddScore(string message)
    {
        if (textAddScore == null) return;
        textAddScore.gameObject.SetActive(false);
        textAddScore.gameObject.SetActive(true);
        textAddScore.text = message;
        lastFadeIn = StartCoroutine(FadeIn(textAddScore), lastFadeIn);
        lastFadeOut = StartCoroutine(FadeOut(textAddScore), lastFadeOut);
    }

    // Handles of the last pop-up's fades, taken again once they have ended.
    Coroutine? lastFadeIn, lastFadeOut;

    static IEnumerator FadeIn(TextRenderer t)
    {
        float alpha = 0;
        while (true)
        {
            t.color = t.color.WithAlpha(alpha);
            yield return null;
            alpha += Time.deltaTime;
            if (alpha > 1) yield break;
        }
    }

    static IEnumerator FadeOut(TextRenderer t)
    {
        float alpha = 1;
        while (true)
        {
            t.color = t.color.WithAlpha(alpha);
            yield return null;
            alpha -= Time.deltaTime;
            if (alpha < 0) { t.gameObject.SetActive(false); yield break; }
        }
    }

    NewBestBanner? newBest;
    // Under the score, above the board: reference pixels.
    const float NewBestY = 394;

    NewBestBanner MakeNewBest()
    {
        var banner = NewBestBanner.Create(transform, 0, NewBestY);
        // Under the score, in the HUD column in landscape.
        Arranged.Place(banner.gameObject, new(0, NewBestY), new(Scenes.HudX, 215));
        return banner;
    }

    /// <summary>"New best!" under the score for a moment; the board calls it once a game.</summary>
    public void ShowNewBest()
    {
        if (newBest == null || newBest.IsDestroyed) newBest = MakeNewBest();
        newBest.Show();
    }

    /// <summary>True while "New best!" shows.</summary>
    public bool NewBestShowing => newBest != null && !newBest.IsDestroyed && newBest.Showing;

    public void DisplayWelcome(bool isShown) => Show(welcome, isShown);
    public void DisplayGameOver(bool isShown) => Show(gameOver, isShown);

    public void DisplayPause(bool isShown)
    {
        var sound = SoundManager.Instance;
        SetPicture(btnMusic, sound.IsMusicOn ? s_music_on : s_music_off);
        SetPicture(btnSound, sound.IsSoundOn ? s_sound_on : s_sound_off);
        Show(pause, isShown);
        DisplayAdsOther(isShown);
    }

    void SetPicture(Button? b, string sprite)
    {
        var img = b?.image;
        if (img != null) img.sprite = sprite;
        // Each switch's caption says what its picture shows.
        if (b == btnSound && textSound != null) textSound.text = SoundName(sprite == s_sound_on);
        if (b == btnMusic && textMusic != null) textMusic.text = MusicName(sprite == s_music_on);
    }

    public static string SoundName(bool on) => on ? "Sound on" : "Sound off";
    public static string MusicName(bool on) => HomeManager.MusicName(on);

    public void DisplayAdsOther(bool isShown)
    {
        AdsOther.FillTiles(adsOther, isShown);
        if (isShown) VantorAdsManager.Instance.ShowBannerRect();
        else VantorAdsManager.Instance.ShowBanner();
    }

    public void ShowGameOver(int score, int best)
    {
        DataManager.EndStoredGame();
        DisplayGameOver(true);
        OverLayer.Instance.SetScoreGame(score, best);
    }

    /// <summary>
    /// Opens the leaderboard panel at full size (its close leaves it at half size) with the banners
    /// off, as its close turns them back on, and fills it.
    /// </summary>
    public void ShowHighScore()
    {
        if (panelLeader == null) return;
        panelLeader.transform.localScale = System.Numerics.Vector3.One;
        Show(panelLeader, true);
        VantorAdsManager.Instance.DisableAds();
        panelLeader.GetComponent<LeaderManager>()?.StartLeader();
    }

    /// <summary>Closes the leaderboard panel as its own close button does.</summary>
    public void CloseHighScore()
    {
        if (panelLeader?.GetComponent<LeaderManager>() is { } leader) leader.CloseLeaderBoard();
        else Show(panelLeader, false);
    }

    public static void LoadHome() => Engine.LoadScene(Tilvora.Screens.Builders.Scenes.Home);

    /// <summary>The game's store page; a desktop opens the store's web page for the same id.</summary>
    public static void OpenStorePage() => Platform.Urls.Open(VantorConfigs.StorePage(VantorConfigs.APP_ID));

    // ---- the Esc key ----

    /// <summary>
    /// Esc closes the panel on top (leaderboard, pause, the welcome question by continuing, the
    /// finished game's board by going home) or pauses a running game. A piece held under the
    /// pointer keeps the key from pausing: the drag goes on undisturbed.
    /// </summary>
    public void OnEscape()
    {
        if (IsOpen(panelLeader)) { CloseHighScore(); return; }
        if (GameManager.Instance.GetComponent<ReplayDriver>() is { } replay) { replay.Close(); return; }
        if (IsOpen(pause)) { OnPauseContinueButton(); return; }
        if (IsOpen(welcome)) { OnContinueWelcomeButton(); return; }
        if (IsOpen(gameOver))
        {
            var over = gameOver!.GetComponent<OverLayer>();
            if (over != null && IsOpen(over.objBoard)) over.HomeClick();
            return;
        }
        if (GameManager.Instance.currSelectionBlock != null) return;
        OnPauseButton();
    }

    static bool IsOpen(GameObject? panel) => panel != null && panel.activeInHierarchy;

    // ---- buttons ----

    public void OnPauseButton()
    {
        Click();
        Run.After(ButtonDelay, () => DisplayPause(true), this);
        var ads = VantorAdsManager.Instance;
        if (ads.GetAdsPause() > 0) ads.ShowInter();
    }

    public void OnPauseContinueButton()
    {
        Click();
        Run.After(ButtonDelay, () => DisplayPause(false), this);
    }

    public void OnPauseHomeButton()
    {
        Click();
        Run.After(ButtonDelay, LoadHome, this);
    }

    public const string ReplayQuestion = "Do you want to start a new game? The game you are playing will be lost.";

    /// <summary>Replay throws the running game away, so it asks first; only a yes replays.</summary>
    public void OnPauseReplayButton()
    {
        Click();
        PlatformDialog.Show("Tilvora", ReplayQuestion, PlatformDialog.Type.OKCancel, Replay);
    }

    void Replay()
    {
        Run.After(ButtonDelay, () => { DisplayPause(false); GameManager.Instance.ResetGame(); }, this);
        var ads = VantorAdsManager.Instance;
        if (ads.GetAdsReplay() > 0) ads.ShowInter();
    }

    public void OnPauseSoundButton()
    {
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn)
        {
            sound.PlaySound("click");
            SetPicture(btnSound, s_sound_off);
            sound.SoundOff();
        }
        else
        {
            sound.SoundOn();
            SetPicture(btnSound, s_sound_on);
        }
    }

    public void OnPauseMusicButton()
    {
        Click();
        var sound = SoundManager.Instance;
        if (sound.IsMusicOn)
        {
            SetPicture(btnMusic, s_music_off);
            sound.StopAllMusic();
            sound.MusicOff();
        }
        else
        {
            SetPicture(btnMusic, s_music_on);
            sound.MusicOn();
            sound.PlayMusic("background", true);
        }
    }

    public void OnNewWelComeButton()
    {
        Click();
        Run.After(ButtonDelay, () => { DisplayWelcome(false); GameManager.Instance.NewGame(); }, this);
    }

    public void OnContinueWelcomeButton()
    {
        Click();
        Run.After(ButtonDelay, () => { GameManager.Instance.ContinueGame(); DisplayWelcome(false); }, this);
    }

    public void OnOverNewButton()
    {
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn) { sound.PlaySound("click"); sound.PlayMusic("background"); }
        Run.After(ButtonDelay, () => { DisplayGameOver(false); GameManager.Instance.ResetGame(); }, this);
        var ads = VantorAdsManager.Instance;
        if (ads.GetAdsReplay() > 0 && ads.GetAdsOver() <= 0) ads.ShowInter();
    }

    public void OnOverWatchButton()
    {
        Click();
        RewardTimer.Request(null);
    }

    public void OnHighScoreButton()
    {
        Click();
        ShowHighScore();
    }

    public void OnRateButton()
    {
        Click();
        OpenStorePage();
    }

    public void OnFacebookButton()
    {
        Click();
        Platform.Urls.Open(VantorConfigs.FACEBOOK_PAGE);
    }

    public void OnMoreButton() => Click();
    public void OnNoThanksButton() => Click();
    public void OnUnderLeftButton() => Click();
    public void OnButtonCloseTutorial() => Click();
}
