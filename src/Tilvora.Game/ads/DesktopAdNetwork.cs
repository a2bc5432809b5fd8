/*
 * Banners, interstitials and the rewarded video all load through one shared delayed step, which
 * draws from the fill setting of their kind and reports to a callback. The callback only sets
 * flags on the ad object; a picture appears when Show finds the ad loaded and hands it to the
 * stage. Stage callbacks then come back as the ad's events, through which VantorAdsManager reloads
 * ads, pays rewards and handles the music. Handlers therefore need to be attached before Load and
 * Show are called.
 */
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The full network on the desktop, where no phone advertising SDK runs: test advertisements the
/// game draws itself on the <see cref="AdStage"/>. Loads take the set delay and fill as set.
/// </summary>
public sealed class DesktopAdNetwork(AdSettings settings) : IAdNetwork
{
    /// <summary>
    /// Made on first use and then kept, because the manager attaches its handlers once and later
    /// loads and shows must reach that same object.
    /// </summary>
    Rewarded? rewarded;

    public AdSettings Settings { get; } = settings;
    public IRewardedVideoAd RewardedVideo => rewarded ??= new Rewarded(this);

    public void Initialize(string appId) => Debug.Log("Test ad network started for " + appId);
    public void SetVideoNetworkConsent(bool consent) { }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this, size);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this);

    /// <summary>Finishes a load after the set delay: <paramref name="done"/> hears whether it filled.</summary>
    void Load(AdFill fill, string what, Action<bool> done) =>
        AdStage.Get().After(Settings.LoadSeconds, () =>
        {
            // The fill is drawn when the delay ends, not when the load is asked for, and it is
            // used up even if the ad was destroyed meanwhile.
            bool filled = fill.Next();
            if (!filled) Debug.Log("Test ad not filled: " + what);
            done(filled);
        });

    sealed class Banner(DesktopAdNetwork net, AdSize size) : IBannerView
    {
        bool loaded, visible, destroyed;
        GameObject? view;

        public AdSize Size { get; } = size;
        public event Action? OnAdLoaded;
        public event Action? OnAdLeavingApplication;

        public void Load(AdRequest request) => net.Load(net.Settings.Banner, Size == AdSize.Banner ? "banner" : "rectangle", filled =>
        {
            // An unfilled load raises no event and is not retried here.
            if (destroyed || !filled) return;
            // Set before the event, since a handler that calls Show would otherwise be turned
            // away.
            loaded = true;
            OnAdLoaded?.Invoke();
        });

        // The picture is built each time the banner comes up, so it advertises what the
        // configuration lists by then.
        public void Show()
        {
            visible = true;
            // Showing before the load ends draws nothing, so the OnAdLoaded handler has to call
            // Show again.
            if (!loaded || destroyed) return;
            if (view == null || view.IsDestroyed)
                view = AdStage.Get().BuildBanner(Size, AdStage.Get().NextHouseApp(), () => OnAdLeavingApplication?.Invoke());
            view.SetActive(true);
        }

        public void Hide()
        {
            visible = false;
            // Only the picture goes; loaded stays set, so the next Show builds a new one without
            // another load.
            if (view != null && !view.IsDestroyed) { GameObject.Destroy(view); view = null; }
        }

        public void Destroy()
        {
            destroyed = true;
            Hide();
        }

        public override string ToString() => $"{Size} loaded={loaded} visible={visible}";
    }

    sealed class Interstitial(DesktopAdNetwork net) : IInterstitialAd
    {
        bool loading, loaded, destroyed;

        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void Load(AdRequest request)
        {
            if (loading || loaded) return;
            loading = true;
            net.Load(net.Settings.Interstitial, "interstitial", filled =>
            {
                loading = false;
                // An interstitial destroyed during its load never becomes ready.
                loaded = filled && !destroyed;
            });
        }

        public bool IsLoaded() => loaded && !destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            // If the stage refuses, the ad stays loaded for a later try and no opening is
            // reported.
            if (!AdStage.Get().ShowFullScreen(AdStage.Kind.Interstitial, net.Settings, null,
                    _ => OnAdClosed?.Invoke(), () => OnAdLeavingApplication?.Invoke()))
                return;
            loaded = false;
            OnAdOpening?.Invoke();
        }

        public void Destroy() => destroyed = true;
    }

    sealed class Rewarded(DesktopAdNetwork net) : IRewardedVideoAd
    {
        bool loading, loaded;

        public event Action? OnAdOpening;
        public event Action? OnAdRewarded;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void Load(AdRequest request, string adUnitId)
        {
            if (loading || loaded) return;
            loading = true;
            net.Load(net.Settings.Rewarded, "rewarded video", filled =>
            {
                loading = false;
                loaded = filled;
            });
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded) return;
            if (!AdStage.Get().ShowFullScreen(AdStage.Kind.Rewarded, net.Settings, () => OnAdRewarded?.Invoke(),
                    _ => OnAdClosed?.Invoke(), () => OnAdLeavingApplication?.Invoke()))
                return;
            // Must be cleared before OnAdClosed runs: the manager reloads this same object there,
            // and Load returns at once while loaded is set.
            loaded = false;
            OnAdOpening?.Invoke();
        }
    }
}
