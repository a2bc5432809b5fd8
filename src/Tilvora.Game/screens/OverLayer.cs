using System.Collections;
using System.Globalization;
using System.Numerics;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The end of a game on screen: the no-moves sign slides through, the board greys out, the result
/// is reported, and the score board opens with its buttons. Lives on the game-over panel, so
/// showing the panel starts the sequence.
/// </summary>
public class OverLayer : VantorSingleton<OverLayer>
{
    const float SignX = 700;
    const float SlideTime = 0.25f;

    public GameObject? objNoMoves;
    public GameObject? objBoard;
    public TextRenderer? textScore;
    public TextRenderer? textBest;
    /// <summary>"SCORE", or for a day's game whether it counted or was practice.</summary>
    public TextRenderer? textScoreLabel;

    public const string ScoreText = "SCORE";
    public const string DailyCountedText = "TODAY'S GAME · COUNTED";
    public const string DailyPracticeText = "PRACTICE · TODAY'S GAME COUNTED";
    /// <summary>The reward button's countdown to the next video.</summary>
    public RewardTimer? rewardTimer;
    public int score;
    public int best;

    protected override void Start()
    {
        objNoMoves?.SetActive(false);
        objBoard?.SetActive(false);
    }

    protected override void OnEnable()
    {
        objBoard?.SetActive(false);
        objNoMoves?.SetActive(false);
        After(0.25f, OpenOver);
    }

    public void SetScoreGame(int score, int best)
    {
        this.score = score;
        this.best = best;
    }

    public void DisplayGameOver(bool isShown)
    {
        gameObject.SetActive(isShown);
        VantorAdsManager.Instance.ShowBanner();
    }

    /// <summary>Runs a step of this sequence after a delay in game time; ends with the panel.</summary>
    void After(float seconds, Action step) => StartCoroutine(Delayed(seconds, step));

    static IEnumerator Delayed(float seconds, Action step)
    {
        yield return new WaitForSeconds(seconds);
        step();
    }

    public void OpenOver()
    {
        objBoard?.SetActive(false);
        if (objNoMoves == null) return;
        objNoMoves.SetActive(true);
        objNoMoves.transform.localPosition = new Vector3(-SignX, 0, 0);
        Tween.LocalMove(objNoMoves.transform, Vector3.Zero, SlideTime).OnComplete(() => After(1f, OpenBoard));
    }

    public void OpenBoard()
    {
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn)
        {
            sound.StopAllMusic();
            sound.PlaySound("game_over");
        }
        if (objNoMoves == null) { Report(); return; }
        Tween.LocalMove(objNoMoves.transform, new Vector3(SignX, 0, 0), SlideTime).OnComplete(Report);
    }

    void Report()
    {
        if (objNoMoves != null)
        {
            objNoMoves.transform.localPosition = new Vector3(-SignX, 0, 0);
            objNoMoves.SetActive(false);
        }
        GameManager.Instance.DisableAllBrick();
        var ads = VantorAdsManager.Instance;
        ads.ShowBannerRect();
        if (ads.GetAdsOver() > 0) ads.ShowInter();
        var me = DataManager.GetMeLeader();
        if (me != null)
        {
            me.Score = score;
            if (score >= best) GameFirebaseConfig.Instance.SaveScore(me);
        }
        GPSManager.Instance.PutTotalHighScore(score);
        Platform.Analytics.LogEvent("GAME_OVER");
        After(0.25f, DisplayBoard);
    }

    /// <summary>The score board's celebration of a game that set a new best.</summary>
    public RecordCelebration? record;

    public RecordCelebration? Record => record;

    public void DisplayBoard()
    {
        objBoard?.SetActive(true);
        if (textScore != null) textScore.text = UIManager.FormatScore(score);
        if (textBest != null) textBest.text = UIManager.FormatScore(best);
        var game = GameManager.Instance;
        if (textScoreLabel != null)
            textScoreLabel.text = game.DailyDay == null ? ScoreText : game.DailyCounted ? DailyCountedText : DailyPracticeText;
        if (game.NewBestThisGame) record?.Show();
        else record?.Hide();
    }

    public void ReplayClick()
    {
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn)
        {
            sound.PlaySound("click");
            sound.PlayMusic("background");
        }
        objBoard?.SetActive(false);
        Run.After(0.5f, () =>
        {
            Platform.Analytics.LogEvent("OVER_REPLAY");
            GameManager.Instance.ResetGame();
            DisplayGameOver(false);
        }, this);
        var ads = VantorAdsManager.Instance;
        if (ads.GetAdsReplay() > 0 && ads.GetAdsOver() <= 0) ads.ShowInter();
    }

    public void HomeClick()
    {
        SoundManager.Instance.PlaySound("click");
        UIManager.LoadHome();
    }

    public void RateClick()
    {
        SoundManager.Instance.PlaySound("click");
        UIManager.OpenStorePage();
    }

    /// <summary>The offer names what a watched video pays, with the number that pays it.</summary>
    public static string RewardOffer =>
        "Do you really want to watch a video to earn " + VantorConstant.CoinReward.ToString(CultureInfo.InvariantCulture) + " coins?";

    /// <summary>
    /// Offers a video for coins; during the wait before the next one the countdown on the button
    /// answers instead of an offer that could only come to nothing.
    /// </summary>
    public void RewardClick()
    {
        SoundManager.Instance.PlaySound("click");
        if (RewardTimer.Waiting)
        {
            if (rewardTimer != null) rewardTimer.Nudge();
            else VantorAdsManager.ShowNoVideoNotice();
            return;
        }
        PlatformDialog.Show("Tilvora", RewardOffer, PlatformDialog.Type.OKCancel, () => RewardTimer.Request(rewardTimer), null);
    }

    public void HighScoreClick() => UIManager.Instance.ShowHighScore();
}
