using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Decides which advertisement is shown when, over the full network and the video-only network:
/// a budget of turns per cycle with a least time between two, fallbacks between the networks,
/// the two banners kept as the screens asked, music around full-screen advertisements, and the
/// coins a watched rewarded video pays. Lives for the whole run, so the budget spans scenes.
/// </summary>
public sealed class VantorAdsManager : VantorSingleton<VantorAdsManager>
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string NoVideoTitle = "Message";
    public const string NoVideoText = "No has video to reward. Please try again later!";

    const int ADMOB = (int)VantorConstant.AdsType.ADMOB;
    const int VIDEO = (int)VantorConstant.AdsType.VIDEO;

    public IBannerView? bannerView;
    public IBannerView? bannerRectView;
    public IInterstitialAd? interstitialAM;
    public IRewardedVideoAd? rewardBasedVideoAM;
    public bool isSetuped;
    public int typeAds = ADMOB;
    public int currentAds;
    public int currentReward;
    public bool isBannerRect;
    public bool isShowBanner = true;
    /// <summary>The rewarded video now showing has paid; cleared when it closes.</summary>
    public bool beRewardedAM;
    // A rewarded placement of the video network is running and has not reported yet.
    bool videoRewardPending;
    // What the rewarded turn under way has done so far: started a video, or told the player.
    bool turnShowed, turnTold;

    /// <summary>Times an interstitial turn was asked for, served or not.</summary>
    public int InterRequests { get; private set; }
    /// <summary>Times a rewarded-video turn was asked for, served or not.</summary>
    public int RewardRequests { get; private set; }

    static IAdNetwork Network => Platform.Ads;
    static IVideoAdNetwork Video => Platform.VideoAds;
    static VantorExecute Budget => VantorExecute.Instance;

    protected override void Awake() => Engine.MarkPersistent(gameObject);

    protected override void Start()
    {
        Network.Initialize(VantorConfigs.ADMOB_ID);
        if (Video.IsSupported && !Video.IsInitialized) Video.Initialize(VantorConfigs.gameId, true);
    }

    public int GetAdsPause() => Budget.adsPause;
    public int GetAdsOver() => Budget.adsOver;
    public int GetAdsReplay() => Budget.adsReplay;

    /// <summary>The first set-up of the advertisements; later calls do nothing.</summary>
    public void setup()
    {
        if (isSetuped) return;
        isSetuped = true;
        Network.SetVideoNetworkConsent(true);
        rewardBasedVideoAM = Network.RewardedVideo;
        rewardBasedVideoAM.OnAdOpening += HandleFullScreenOpening;
        rewardBasedVideoAM.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideoAM.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideoAM.OnAdLeavingApplication += HandleLeavingApplication;
        LoadRewardAdmob();
        RequestBannerAM();
        RequestBannerRectAM();
        RequestInterstitalAM();
    }

    public AdRequest createAdRequest() => new()
    {
        TestDevices = ["SIMULATOR", VantorConfigs.ADMOB_TEST_DEVICE],
        Keywords = ["game"],
        TagForChildDirectedTreatment = false,
    };

    void LoadRewardAdmob() => (rewardBasedVideoAM ?? Network.RewardedVideo).Load(createAdRequest(), VantorConfigs.ADMOB_REWARD);

    public void RequestBannerAM()
    {
        bannerView?.Destroy();
        var view = Network.CreateBanner(VantorConfigs.ADMOB_BANNER, AdSize.Banner, AdPosition.Bottom);
        bannerView = view;
        // A banner that loads late obeys what the screens want at that moment.
        view.OnAdLoaded += () => { if (!isShowBanner || isBannerRect) view.Hide(); else view.Show(); };
        view.OnAdLeavingApplication += () => { };
        view.Load(createAdRequest());
    }

    public void RequestBannerRectAM()
    {
        bannerRectView?.Destroy();
        var view = Network.CreateBanner(VantorConfigs.ADMOB_BANNER, AdSize.MediumRectangle, AdPosition.Bottom);
        bannerRectView = view;
        view.OnAdLoaded += () => { if (isShowBanner && isBannerRect) view.Show(); else view.Hide(); };
        view.OnAdLeavingApplication += () => { };
        view.Load(createAdRequest());
    }

    public void RequestInterstitalAM()
    {
        interstitialAM?.Destroy();
        var ad = Network.CreateInterstitial(VantorConfigs.ADMOB_INTER);
        interstitialAM = ad;
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdOpening += HandleFullScreenOpening;
        ad.OnAdLeavingApplication += HandleLeavingApplication;
        ad.Load(createAdRequest());
    }

    public void ShowBanner()
    {
        isBannerRect = false;
        isShowBanner = true;
        bannerRectView?.Hide();
        bannerView?.Show();
    }

    public void ShowBannerRect()
    {
        isBannerRect = true;
        isShowBanner = true;
        bannerView?.Hide();
        bannerRectView?.Show();
    }

    /// <summary>Shows again whichever banner was chosen last.</summary>
    public void EnableAds()
    {
        isShowBanner = true;
        if (isBannerRect)
        {
            bannerRectView?.Show();
            bannerView?.Hide();
        }
        else
        {
            bannerRectView?.Hide();
            bannerView?.Show();
        }
    }

    public void DisableAds()
    {
        isShowBanner = false;
        bannerRectView?.Hide();
        bannerView?.Hide();
    }

    bool InterstitialLoaded => interstitialAM != null && interstitialAM.IsLoaded();

    /// <summary>One interstitial turn of the budget.</summary>
    public void ShowInter()
    {
        InterRequests++;
        var budget = Budget;
        if (currentAds > 0 && budget.TimeAds < budget.Time_Ads) return;
        currentAds++;
        budget.TimeAds = 0;
        if (currentAds <= budget.Admob_Ads)
        {
            typeAds = ADMOB;
            if (InterstitialLoaded) interstitialAM!.Show();
            else
            {
                RequestInterstitalAM();
                if (Video.IsReady()) ShowPlainVideo();
            }
        }
        else if (currentAds <= budget.Admob_Ads + budget.Video_Ads)
        {
            typeAds = VIDEO;
            if (Video.IsReady()) ShowPlainVideo();
            else if (InterstitialLoaded) interstitialAM!.Show();
            else RequestInterstitalAM();
        }
        else
        {
            currentAds = 0;
        }
    }

    /// <summary>
    /// Seconds until a rewarded turn is no longer dropped by the clock; 0 when one may run now
    /// (the first turn of a cycle never waits).
    /// </summary>
    public float RewardWait
    {
        get
        {
            var budget = Budget;
            return currentReward > 0 ? Math.Max(0, budget.Time_Ads - budget.TimeReward) : 0;
        }
    }

    /// <summary>
    /// One rewarded-video turn of the budget, on its own counter and timer. Says what came of it,
    /// so a button whose press showed nothing can tell the player why.
    /// </summary>
    public RewardTurn ShowVideoReward()
    {
        RewardRequests++;
        var budget = Budget;
        if (currentReward > 0 && budget.TimeReward < budget.Time_Ads) return RewardTurn.TooSoon;
        currentReward++;
        budget.TimeReward = 0;
        turnShowed = turnTold = false;
        if (currentReward <= budget.Admob_Ads)
        {
            typeAds = ADMOB;
            ShowRewardAdmob();
        }
        else if (currentReward <= budget.Admob_Ads + budget.Video_Ads)
        {
            typeAds = VIDEO;
            ShowRewardVideo();
        }
        else
        {
            currentReward = 0;
            return RewardTurn.CycleClosed;
        }
        return turnShowed ? RewardTurn.Showing : turnTold ? RewardTurn.Told : RewardTurn.NothingReady;
    }

    /// <summary>The full network's rewarded video; without one, the video network on its own turn, else the notice.</summary>
    public void ShowRewardAdmob()
    {
        if (rewardBasedVideoAM != null && rewardBasedVideoAM.IsLoaded())
        {
            turnShowed = true;
            rewardBasedVideoAM.Show();
            return;
        }
        LoadRewardAdmob();
        if (typeAds == ADMOB) ShowRewardVideo();
        else ShowNoVideoDialog();
    }

    /// <summary>The video network's rewarded placement, when it has one ready; otherwise nothing.</summary>
    public void ShowRewardVideo()
    {
        if (!Video.IsReady(RewardedPlacement)) return;
        videoRewardPending = true;
        turnShowed = true;
        StopMusicForFullScreen();
        Video.Show(RewardedPlacement, HandleShowResult);
    }

    /// <summary>How the video network's rewarded placement ended: a finished video pays, a failed one falls back.</summary>
    public void HandleShowResult(ShowResult result)
    {
        // A second report of the same video pays nothing and falls back to nothing.
        if (!videoRewardPending) return;
        videoRewardPending = false;
        ResumeMusicAfterFullScreen();
        switch (result)
        {
            case ShowResult.Finished:
                ProcessReward();
                break;
            case ShowResult.Failed:
                if (typeAds == VIDEO) ShowRewardAdmob();
                else ShowNoVideoDialog();
                break;
        }
    }

    /// <summary>Hands the player the reward of one watched video and saves it at once.</summary>
    public void ProcessReward()
    {
        int coins = DataManager.AddCoin(VantorConstant.CoinReward);
        Debug.Log("Reward: +" + VantorConstant.CoinReward + " coin, balance " + coins);
    }

    void ShowPlainVideo()
    {
        StopMusicForFullScreen();
        Video.Show(null, _ => ResumeMusicAfterFullScreen());
    }

    void ShowNoVideoDialog()
    {
        turnTold = true;
        ShowNoVideoNotice();
    }

    /// <summary>The notice that no rewarded video can be shown now.</summary>
    public static void ShowNoVideoNotice() =>
        PlatformDialog.Show(NoVideoTitle, NoVideoText, PlatformDialog.Type.SubmitOnly, () => { }, null);

    // ---- handlers of the full network's full-screen advertisements ----

    void HandleInterstitialClosed()
    {
        RequestInterstitalAM();
        ResumeMusicAfterFullScreen();
    }

    void HandleRewardBasedVideoClosed()
    {
        beRewardedAM = false;
        LoadRewardAdmob();
        ResumeMusicAfterFullScreen();
    }

    void HandleRewardBasedVideoRewarded()
    {
        if (beRewardedAM) return;
        beRewardedAM = true;
        ProcessReward();
    }

    static void HandleLeavingApplication() => StopMusicForFullScreen();

    // A phone pauses the whole game under a full-screen advertisement; a desktop window does
    // not, so the music is stopped here instead of by the system.
    static void HandleFullScreenOpening() => StopMusicForFullScreen();

    static void StopMusicForFullScreen()
    {
        var sound = SoundManager.Instance;
        if (sound.IsMusicOn) sound.StopAllMusic();
    }

    static void ResumeMusicAfterFullScreen()
    {
        var sound = SoundManager.Instance;
        if (sound.IsMusicOn) sound.PlayMusic("background", true);
    }
}
