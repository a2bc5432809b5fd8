/*
 * Checks how the advertising manager turns a series of show, enable and disable requests into its
 * two flags and the visibility of two fake banner views. The constructor resets the shared runtime
 * before each case, then the test plants the fakes in the manager and replays the calls named in
 * the row.
 */
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

public class AdsManagerTests
{
    sealed class FakeBanner : IBannerView
    {
        /// <summary>
        /// Null until Show or Hide is called, so an expected false proves that the view was
        /// actively hidden.
        /// </summary>
        public bool? Visible;
        public void Show() => Visible = true;
        public void Hide() => Visible = false;
        public void Destroy() { }
    }

    public AdsManagerTests() { TestWorld.Reset(); }

    [Theory]
    [InlineData("banner", false, true, true, false)]
    [InlineData("rect", true, true, false, true)]
    [InlineData("rect,disable", true, false, false, false)]
    [InlineData("rect,disable,enable", true, true, false, true)]
    [InlineData("banner,disable,enable", false, true, true, false)]
    [InlineData("disable,rect", true, true, false, true)]
    public void BannerStateFollowsTheLastRequests(string calls, bool rect, bool show, bool bannerVisible, bool rectVisible)
    {
        var ads = VantorAdsManager.Instance;
        var (banner, big) = (new FakeBanner(), new FakeBanner());
        ads.bannerView = banner;
        ads.bannerRectView = big;
        // In "banner,disable,enable" the disable hides the banner and the enable brings the same
        // one back, while "disable,rect" shows that a later request switches showing on again.
        foreach (var call in calls.Split(','))
        {
            switch (call)
            {
                case "banner": ads.ShowBanner(); break;
                case "rect": ads.ShowBannerRect(); break;
                case "enable": ads.EnableAds(); break;
                case "disable": ads.DisableAds(); break;
            }
        }
        Assert.Equal((rect, show), (ads.isBannerRect, ads.isShowBanner));
        Assert.Equal((bannerVisible, rectVisible), (banner.Visible, big.Visible));
    }

    [Fact]
    public void RequestsWithoutViewsOnlyRecordTheWish()
    {
        var ads = VantorAdsManager.Instance;
        Assert.Equal((false, true, 1), (ads.isBannerRect, ads.isShowBanner, ads.typeAds));
        // No views are planted here, so the calls must get by without them and still leave the
        // rectangle chosen and wanted.
        ads.ShowBannerRect();
        ads.DisableAds();
        ads.EnableAds();
        Assert.Equal((true, true), (ads.isBannerRect, ads.isShowBanner));
    }
}
