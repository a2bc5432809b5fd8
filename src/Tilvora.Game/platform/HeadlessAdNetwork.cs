/*
 * Simulates banners, interstitials and one rewarded video in memory, driven by hand. Load records
 * the request in the network's shared list and marks the ad as loading; CompleteLoad turns that
 * into loaded, either inside Load when Fill is true or later through CompleteLoads. Showing a
 * full-screen ad uses up its load, logs it in Shown and raises OnAdOpening, after which the driver
 * calls Close, and for a video Reward before it. Events run synchronously inside the call that
 * raises them.
 */
namespace Tilvora.Platform;

/// <summary>
/// The full network without a screen: nothing loads unless a test fills it, and shows are only
/// written down. A test finishes a load, closes a show or grants a reward by hand.
/// </summary>
public sealed class HeadlessAdNetwork : IAdNetwork
{
    /// <summary>When true every load completes inside the call; otherwise it waits for <see cref="CompleteLoads"/>.</summary>
    public bool Fill;
    public string? AppId { get; private set; }
    /// <summary>
    /// Null until consent is set, which keeps "never told" apart from a refusal.
    /// </summary>
    public bool? VideoConsent { get; private set; }
    public List<Banner> Banners { get; } = new();
    public List<Interstitial> Interstitials { get; } = new();
    public Rewarded Video { get; }
    /// <summary>Every full-screen show, in order: "interstitial" or "rewarded".</summary>
    public List<string> Shown { get; } = new();
    public List<AdRequest> Requests { get; } = new();

    /// <summary>
    /// The network has a single rewarded video, reused for each load, while banners and
    /// interstitials are new objects on each create call.
    /// </summary>
    public HeadlessAdNetwork() { Video = new Rewarded(this); }

    public IRewardedVideoAd RewardedVideo => Video;
    public void Initialize(string appId) => AppId = appId;
    public void SetVideoNetworkConsent(bool consent) => VideoConsent = consent;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new Banner(this, adUnitId, size, position);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new Interstitial(this, adUnitId);
        Interstitials.Add(i);
        return i;
    }

    /// <summary>Finishes every load still waiting, banners first, as a slow network would.</summary>
    public void CompleteLoads()
    {
        // Loops over a copy because OnAdLoaded runs inside CompleteLoad, and a handler that
        // creates a banner would otherwise change the list mid-loop and throw. Such a new banner,
        // if still loading, waits for the next call.
        foreach (var b in Banners.ToArray()) b.CompleteLoad();
        foreach (var i in Interstitials.ToArray()) i.CompleteLoad();
        Video.CompleteLoad();
    }

    /// <summary>
    /// Gives the newest banner of that size and throws if there is none, whereas LastInterstitial
    /// returns null when empty.
    /// </summary>
    public Banner Last(AdSize size) => Banners.Last(b => b.Size == size);
    public Interstitial? LastInterstitial => Interstitials.Count == 0 ? null : Interstitials[^1];

    void Requested(AdRequest r) => Requests.Add(r);

    public sealed class Banner(HeadlessAdNetwork net, string unit, AdSize size, AdPosition position) : IBannerView
    {
        public string Unit { get; } = unit;
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public bool Loading { get; private set; }
        public bool Loaded { get; private set; }
        /// <summary>Last Show or Hide; null before either.</summary>
        public bool? Visible { get; private set; }
        public bool Destroyed { get; private set; }
        /// <summary>What a player would see: loaded, shown and not destroyed.</summary>
        public bool OnScreen => Loaded && Visible == true && !Destroyed;
        public event Action? OnAdLoaded;
        public event Action? OnAdLeavingApplication;

        public void Load(AdRequest request)
        {
            net.Requested(request);
            // Loaded is left as it was, so a banner already on screen stays there while a refresh
            // is pending.
            Loading = true;
            if (net.Fill) CompleteLoad();
        }

        public void CompleteLoad()
        {
            // Makes repeated calls harmless: two Loads followed by two CompleteLoads raise
            // OnAdLoaded once, and a destroyed banner raises nothing.
            if (!Loading || Destroyed) return;
            Loading = false;
            Loaded = true;
            OnAdLoaded?.Invoke();
        }

        public void Click() => OnAdLeavingApplication?.Invoke();
        public void Show() => Visible = true;
        public void Hide() => Visible = false;
        public void Destroy() => Destroyed = true;
    }

    public sealed class Interstitial(HeadlessAdNetwork net, string unit) : IInterstitialAd
    {
        public string Unit { get; } = unit;
        public bool Loading { get; private set; }
        /// <summary>
        /// The public setter lets a test make an ad ready, or take that away, without a load.
        /// </summary>
        public bool Loaded { get; set; }
        public bool Showing { get; private set; }
        public bool Destroyed { get; private set; }
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void Load(AdRequest request)
        {
            net.Requested(request);
            Loading = true;
            if (net.Fill) CompleteLoad();
        }

        public void CompleteLoad()
        {
            // Unlike a banner, a finished interstitial raises no event; callers learn of it by
            // asking IsLoaded.
            if (!Loading || Destroyed) return;
            Loading = false;
            Loaded = true;
        }

        public bool IsLoaded() => Loaded && !Destroyed;

        public void Show()
        {
            // A show that is not possible is ignored without an event or an entry in Shown, so a
            // test can check the list to see whether an ad really opened.
            if (!IsLoaded() || Showing) return;
            // An interstitial is shown once; a new one is loaded for the next turn.
            Loaded = false;
            // Set before OnAdOpening so that a handler already sees the ad as showing.
            Showing = true;
            net.Shown.Add("interstitial");
            OnAdOpening?.Invoke();
        }

        public void Click() => OnAdLeavingApplication?.Invoke();

        public void Close()
        {
            // Closing needs an earlier successful Show; a second Close throws, which exposes a
            // test script that is out of step.
            if (!Showing) throw new InvalidOperationException("no interstitial is showing");
            // Cleared before OnAdClosed, so a handler sees the ad as no longer showing.
            Showing = false;
            OnAdClosed?.Invoke();
        }

        public void Destroy() => Destroyed = true;
    }

    public sealed class Rewarded(HeadlessAdNetwork net) : IRewardedVideoAd
    {
        public string? Unit { get; private set; }
        /// <summary>
        /// Counts Load calls, not completed loads: two calls before one completion give 2.
        /// </summary>
        public int Loads { get; private set; }
        public bool Loading { get; private set; }
        public bool Loaded { get; set; }
        public bool Showing { get; private set; }
        public event Action? OnAdOpening;
        public event Action? OnAdRewarded;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void Load(AdRequest request, string adUnitId)
        {
            net.Requested(request);
            Unit = adUnitId;
            Loads++;
            Loading = true;
            if (net.Fill) CompleteLoad();
        }

        public void CompleteLoad()
        {
            if (!Loading) return;
            Loading = false;
            Loaded = true;
        }

        public bool IsLoaded() => Loaded;

        public void Show()
        {
            if (!Loaded || Showing) return;
            // One load pays for one show; the same object needs another Load before it can open
            // again.
            Loaded = false;
            Showing = true;
            net.Shown.Add("rewarded");
            OnAdOpening?.Invoke();
        }

        /// <summary>Raises the reward event; a test may raise it twice to prove it pays once.</summary>
        public void Reward()
        {
            // Valid only between Show and Close, and it leaves Showing unchanged, so the video
            // still has to be closed afterwards.
            if (!Showing) throw new InvalidOperationException("no rewarded video is showing");
            OnAdRewarded?.Invoke();
        }

        public void Click() => OnAdLeavingApplication?.Invoke();

        public void Close()
        {
            if (!Showing) throw new InvalidOperationException("no rewarded video is showing");
            // Cleared before the event, so a handler that loads with Fill on can show the next
            // video at once.
            Showing = false;
            OnAdClosed?.Invoke();
        }
    }
}
