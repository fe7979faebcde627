/*
 * Exercises the ad components against the game's ad service, which keeps a list of requests and
 * units and shows placeholders. AdMobInit puts the unit ids into the AdIds value of the process,
 * AdMobController makes its banner and interstitial from them as it starts, and a request then
 * loads over game time. Tests therefore step a frame before they touch the controller's ads, and
 * more than a second before they expect one on screen. Ids and service outlive a scene load within
 * one game.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class AdsTests
{
    /// <summary>
    /// The iOS ids differ from the Android ones, so an id taken from the wrong platform's fields
    /// would fail the comparisons.
    /// </summary>
    private static void Init(Scene s, string banner = "banner-A", string inter = "inter-A")
    {
        var init = s.CreateObject("Ads").Add<AdMobInit>();
        init.androidBannerUnitId = banner;
        init.androidInterstitialUnitId = inter;
        init.iosBannerUnitId = "ios-banner";
        init.iosInterstitialUnitId = "ios-inter";
    }

    private static AdMobController Controller(Scene s, bool defaultBanner = true, string testDevices = "")
    {
        var c = s.CreateObject("Ad Controller").Add<AdMobController>();
        c.defaultBanner = defaultBanner;
        c.testDevices = testDevices;
        return c;
    }

    [Fact]
    public void TwoScenesWithAnAdStart_OnlyTheFirstSetsTheIdsAndStartsTheService()
    {
        var game = KitHost.Start(("One", s => Init(s)), ("Two", s => Init(s, "banner-B", "inter-B")));
        game.Frames(2);
        game.Scenes.LoadNow("Two");
        game.Frames(2);
        // The second scene's component reads back the first scene's ids: its own banner-B and
        // inter-B are passed over because ids were already set.
        var init = game.ActiveScene.FindByName("Ads")!.Get<AdMobInit>()!;
        Assert.Equal(("banner-A", "inter-A"), (init.adBannerUnitId, init.adInterstitialUnitId));
        Assert.Equal(1, game.Ads.StartCount);
        Assert.True(game.Ads.IsStarted);
    }

    [Fact]
    public void AnAdStartWithEmptyIds_LeavesThemEmpty_SoTheNextOneSetsThemAndStartsAgain()
    {
        // Empty ids count as not set. The service is started with them all the same, so when the
        // second scene sets its own, StartCount reaches 2, where ids already set would hold it at
        // 1.
        var game = KitHost.Start(("One", s => Init(s, "", "")), ("Two", s => Init(s, "banner-B", "inter-B")));
        game.Frames(1);
        Assert.Equal("", game.ProcessValue<AdIds>().adBannerUnitId);
        game.Scenes.LoadNow("Two");
        game.Frames(1);
        Assert.Equal(("banner-B", "inter-B"), (game.ProcessValue<AdIds>().adBannerUnitId, game.ProcessValue<AdIds>().adInterstitialUnitId));
        Assert.Equal(2, game.Ads.StartCount);
    }

    [Theory]
    [InlineData(true, "", 1)]
    [InlineData(false, "", 0)]
    [InlineData(true, "TEST-DEVICE", 1)]
    public void OnStart_TheBannerIsMadeAtTheBottom_AndRequestedOnlyWhenDefaultBannerIsSet(bool defaultBanner, string device, int requests)
    {
        AdMobController c = null!;
        var game = KitHost.Start(s => { Init(s); c = Controller(s, defaultBanner, device); });
        // This is longer than a load takes, so a banner still not showing was not requested.
        game.Seconds(1.5);
        Assert.NotNull(c.bannerView);
        Assert.Equal(("banner-A", BannerPlace.Bottom, BannerSize.Standard), (c.bannerView.UnitId, c.bannerView.Position, c.bannerView.Size));
        Assert.Equal(requests, game.Ads.Requests.Count);
        Assert.Equal(defaultBanner, c.bannerView.IsShowing);
        if (requests > 0)
            Assert.Equal(device.Length > 0 ? [device] : Array.Empty<string>(), game.Ads.Requests[0].Request.TestDevices);
        // With defaultBanner off this is the first request, and the view made at start is the one
        // that shows.
        c.showBanner();
        game.Seconds(1.5);
        Assert.True(c.bannerView.IsShowing);
    }

    [Fact]
    public void EachRequest_CarriesTheTestDevicesSetWhenItIsMade()
    {
        AdMobController c = null!;
        var game = KitHost.Start(s => { Init(s); c = Controller(s, defaultBanner: false, testDevices: "DEVICE-A"); });
        // The default banner is off, so the list holds just the four calls below. No frame passes
        // between them: testDevices is read at the call.
        game.Frames(1);
        c.showBanner();
        c.showInterstitial();
        c.testDevices = "DEVICE-B";
        c.showBanner();
        c.testDevices = "";
        c.showBanner();
        Assert.Equal([["DEVICE-A"], ["DEVICE-A"], ["DEVICE-B"], []], game.Ads.Requests.Select(r => r.Request.TestDevices.ToArray()));
    }

    [Fact]
    public void showInterstitial_ShowsItOnceLoaded_AndAfterTheCloseAFreshOneIsLoadedByTheNextRequest()
    {
        AdMobController c = null!;
        var game = KitHost.Start(s => { Init(s); c = Controller(s, defaultBanner: false); });
        game.Frames(1);
        var first = c.interstitial!;
        Assert.Equal("inter-A", first.UnitId);
        c.showInterstitial();
        // The load ends somewhere between 0.5 and 1.1 seconds after the call, and the ad shows
        // only then.
        game.Seconds(0.5);
        Assert.False(first.IsShowing);
        game.Seconds(0.6);
        Assert.True(first.IsShowing);

        first.CloseButton!.Press();
        // No frame is stepped after the press: the old ad is destroyed and its replacement made
        // within the press itself.
        Assert.True(first.IsDestroyed);
        var second = c.interstitial!;
        Assert.NotSame(first, second);
        Assert.Equal("inter-A", second.UnitId);
        game.Seconds(2);
        Assert.False(second.IsLoading || second.IsShowing); // made, not loaded

        c.showInterstitial();
        game.Seconds(1.1);
        Assert.True(second.IsShowing);
        Assert.True(game.ActiveScene.FindByName("Ad Interstitial (placeholder)")!.ActiveInHierarchy);
    }

    [Fact]
    public void EveryInterstitialAfterAClose_ShowsAndClosesAsTheFirst_AndOnlyTheOneShowingIsReplaced()
    {
        AdMobController c = null!;
        var game = KitHost.Start(s => { Init(s); c = Controller(s, defaultBanner: false); });
        game.Frames(1);
        for (int round = 1; round <= 3; round++)
        {
            var ad = c.interstitial!;
            c.showInterstitial();
            game.Seconds(1.1);
            Assert.True(ad.IsShowing);
            var overlay = game.ActiveScene.FindByName("Ad Interstitial (placeholder)")!;
            Assert.True(overlay.ActiveInHierarchy);
            Assert.Same(ad.CloseButton, game.ActiveScene.Ui.Focused);

            ad.CloseButton!.Press();
            game.Frames(1);
            Assert.True(ad.IsDestroyed);
            Assert.False(overlay.ActiveInHierarchy);
            // each close replaced the ad that closed, once: the closed ones' handlers are not heard again
            var interstitials = game.Ads.Units.OfType<Interstitial>().ToList();
            // After round 3 there are four units, three destroyed and one fresh. A second
            // replacement for one close would push the count past round + 1.
            Assert.Equal(round + 1, interstitials.Count);
            Assert.Equal([c.interstitial], interstitials.Where(i => !i.IsDestroyed));
            Assert.False(c.interstitial!.IsLoading || c.interstitial.IsShowing);
        }
        // Making a replacement sends no request, so three rounds give three.
        Assert.Equal(3, game.Ads.Requests.Count(r => r.Kind == "interstitial"));
    }

    [Fact]
    public void AControllerStartingBeforeAnyAdStart_UsesEmptyIds_AndItsAdsNeverShow()
    {
        AdMobController c = null!;
        var game = KitHost.Start(s => c = Controller(s));
        game.Frames(1);
        Assert.Equal("", c.bannerView!.UnitId);
        c.showInterstitial();
        game.Seconds(2);
        Assert.False(c.bannerView.IsShowing);
        Assert.False(c.interstitial!.IsShowing);
        // With no id set the request is counted as a failure and nothing is thrown, even in a
        // strict host.
        Assert.Equal(1, c.interstitial.FailedCount);
    }

    [Fact]
    public void AnInterstitialAskedForBeforeASceneLoad_ShowsOverTheNextScene()
    {
        var game = KitHost.Start(("Hall", s => { Init(s); Controller(s, defaultBanner: false); }), ("Study", _ => { }));
        game.Frames(1);
        game.ActiveScene.FindByName("Ad Controller")!.Get<AdMobController>()!.showInterstitial();
        game.Scenes.LoadNow("Study");
        // The load was asked for in the Hall but is carried by the game, so it finishes here and
        // the overlay appears in the scene then active.
        game.Seconds(1.2);
        Assert.Equal("Study", game.ActiveScene.Name);
        Assert.True(game.ActiveScene.FindByName("Ad Interstitial (placeholder)")!.ActiveInHierarchy);
    }
}
