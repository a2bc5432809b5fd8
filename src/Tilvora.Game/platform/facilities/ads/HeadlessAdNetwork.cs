namespace Tilvora.Platform.Facilities;

/// <summary>
/// The full network without a screen: nothing loads unless a test fills it, and shows are only
/// written down. A test finishes a load, closes a show or grants a reward by hand.
/// </summary>
public sealed class HeadlessAdNetwork : IAdNetwork
{
    /// <summary>When true every load completes inside the call; otherwise it waits for <see cref="CompleteLoads"/>.</summary>
    public bool Fill;
    public string? AppId { get; private set; }
    public bool? VideoConsent { get; private set; }
    public List<Banner> Banners { get; } = new();
    public List<Interstitial> Interstitials { get; } = new();
    public Rewarded Video { get; }
    /// <summary>Every full-screen show, in order: "interstitial" or "rewarded".</summary>
    public List<string> Shown { get; } = new();
    public List<AdRequest> Requests { get; } = new();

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
        foreach (var b in Banners.ToArray()) b.CompleteLoad();
        foreach (var i in Interstitials.ToArray()) i.CompleteLoad();
        Video.CompleteLoad();
    }

    public Banner Last(AdSize size) => Banners.Last(b => b.Size == size);
    public Interstitial? LastInterstitial => Interstitials.Count == 0 ? null : Interstitials[^1];

    void Requested(AdRequest r) => Requests.Add(r);

    /// <summary>
    /// The load every format goes through: the request is written down, and the fill comes inside
    /// the call or waits for <see cref="CompleteLoad"/>; a destroyed advertisement never fills.
    /// </summary>
    public abstract class Ad(HeadlessAdNetwork net)
    {
        protected HeadlessAdNetwork Net { get; } = net;
        public bool Loading { get; private set; }
        public bool Loaded { get; set; }
        public bool Destroyed { get; private set; }
        public event Action? OnAdLeavingApplication;

        protected void StartLoad(AdRequest request)
        {
            Net.Requested(request);
            Loading = true;
            if (Net.Fill) CompleteLoad();
        }

        public void CompleteLoad()
        {
            if (!Loading || Destroyed) return;
            Loading = false;
            Loaded = true;
            Filled();
        }

        protected virtual void Filled() { }
        public void Click() => OnAdLeavingApplication?.Invoke();
        public void Destroy() => Destroyed = true;
    }

    /// <summary>A full-screen format: shown once per load, open until a test closes it.</summary>
    public abstract class FullScreenAd(HeadlessAdNetwork net, string kind, string name) : Ad(net)
    {
        public bool Showing { get; private set; }
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;

        public bool IsLoaded() => Loaded && !Destroyed;

        public void Show()
        {
            if (!IsLoaded() || Showing) return;
            // Shown once; a new one is loaded for the next turn.
            Loaded = false;
            Showing = true;
            Net.Shown.Add(kind);
            OnAdOpening?.Invoke();
        }

        public void Close()
        {
            EnsureShowing();
            Showing = false;
            OnAdClosed?.Invoke();
        }

        protected void EnsureShowing()
        {
            if (!Showing) throw new InvalidOperationException($"no {name} is showing");
        }
    }

    public sealed class Banner(HeadlessAdNetwork net, string unit, AdSize size, AdPosition position) : Ad(net), IBannerView
    {
        public string Unit { get; } = unit;
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        /// <summary>Last Show or Hide; null before either.</summary>
        public bool? Visible { get; private set; }
        /// <summary>What a player would see: loaded, shown and not destroyed.</summary>
        public bool OnScreen => Loaded && Visible == true && !Destroyed;
        public event Action? OnAdLoaded;

        public void Load(AdRequest request) => StartLoad(request);
        protected override void Filled() => OnAdLoaded?.Invoke();
        public void Show() => Visible = true;
        public void Hide() => Visible = false;
    }

    public sealed class Interstitial(HeadlessAdNetwork net, string unit) : FullScreenAd(net, "interstitial", "interstitial"), IInterstitialAd
    {
        public string Unit { get; } = unit;
        public void Load(AdRequest request) => StartLoad(request);
    }

    public sealed class Rewarded(HeadlessAdNetwork net) : FullScreenAd(net, "rewarded", "rewarded video"), IRewardedVideoAd
    {
        public string? Unit { get; private set; }
        public int Loads { get; private set; }
        public event Action? OnAdRewarded;

        public void Load(AdRequest request, string adUnitId)
        {
            Unit = adUnitId;
            Loads++;
            StartLoad(request);
        }

        /// <summary>Raises the reward event; a test may raise it twice to prove it pays once.</summary>
        public void Reward()
        {
            EnsureShowing();
            OnAdRewarded?.Invoke();
        }
    }
}
