/*
 * Checks ads in a headless game whose frames the tests run by hand, so loading delays pass without
 * real waiting. The tests build a game with Start, create an ad from game.Ads, attach handlers
 * before Load, then advance time with Frames or Seconds before asserting. An interstitial needs an
 * explicit Show once loaded, while a banner appears as soon as its load completes. Placeholders
 * are real scene objects, so assertions look them up in the active scene, and closing goes through
 * simulated mouse input rather than a direct call.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests;

public class AdServiceTests
{
    /// <summary>
    /// Two empty scenes are registered so that tests can move from "One" to "Two". One frame is run
    /// before returning, so a test begins in a scene that has already been updated.
    /// </summary>
    private static Game Start()
    {
        var catalog = new SceneCatalog().Add("One", _ => { }).Add("Two", _ => { });
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true });
        game.Scenes.LoadNow("One");
        game.Frames(1);
        return game;
    }

    private static AdLoad Request() => new AdLoad();

    /// <summary>An interstitial made, loaded (its second of loading waited out) and shown.</summary>
    private static Interstitial Shown(Game game)
    {
        var ad = game.Ads.CreateInterstitial("unit-1");
        ad.Load(Request());
        // Waits slightly longer than the default one-second load. Show is called on an ad that has
        // finished loading, and no frame runs after it, so callers that need focus or layout must
        // run one themselves.
        game.Seconds(1.1);
        ad.Show();
        return ad;
    }

    [Fact]
    public void Start_CompletesAtTheNextFrame()
    {
        var game = Start();
        int calls = 0;
        // The callback counts its calls, so the later three frames can show that completion is
        // reported once and not on each frame. IsStarted is still false straight after the call
        // because completion waits for the next frame.
        game.Ads.Start(s => { Assert.True(s.Ready); calls++; });
        Assert.False(game.Ads.IsStarted);
        game.Frames(1);
        Assert.Equal(1, calls);
        Assert.True(game.Ads.IsStarted);
        game.Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Interstitial_LoadsAfterTheDelayOfRealTime_EvenWhileTheGameIsPaused()
    {
        var game = Start();
        // At the 1/60 s frame used here, 0.5 s is 30 frames. After 29 the ad must still be
        // loading, and the thirtieth completes it. TimeScale is 0 throughout, so a delay counted
        // in game time would never end.
        game.Ads.LoadSeconds = 0.5f;
        var ad = game.Ads.CreateInterstitial("unit-1");
        int loaded = 0;
        ad.Loaded += (_, _) => loaded++;
        game.Time.TimeScale = 0f;
        ad.Load(Request());
        game.Frames(29);
        Assert.Equal(0, loaded);
        Assert.True(ad.IsLoading);
        game.Frames(1);
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded);
        Assert.False(ad.IsShowing);
    }

    [Fact]
    public void ShownInterstitial_CoversTheScreenWithAFocusedCloseButton_ThatRaisesClosed()
    {
        var game = Start();
        var ad = game.Ads.CreateInterstitial("unit-1");
        int closed = 0;
        ad.Closed += (_, _) => closed++;
        ad.Load(Request());
        game.Seconds(1.1);
        ad.Show();
        game.Frames(1);
        var overlay = game.ActiveScene.FindByName("Ad Interstitial (placeholder)");
        Assert.NotNull(overlay);
        // The high sort order is what places the ad's canvas over the scene's own UI. The panel
        // height of 720 is the full canvas height.
        Assert.Equal(1000, overlay.Get<UiRoot>()!.SortOrder);
        Assert.Same(ad.CloseButton, game.ActiveScene.Ui.Focused);
        var panel = overlay.Find("Panel")!.Get<UiRect>()!.Computed;
        Assert.Equal(720f, panel.Height, 0.01f);

        ClickCloseOf(game, ad);
        Assert.Equal(1, closed);
        Assert.False(ad.IsShowing);
        // The overlay object is only deactivated on close, not destroyed, so the reference taken
        // earlier can still be queried here.
        Assert.False(overlay.ActiveInHierarchy);
        Assert.Null(ad.CloseButton);
        ad.Show();
        game.Frames(1);
        Assert.False(ad.IsShowing); // shown once only
    }

    /// <summary>A real click on the close button, through the UI.</summary>
    private static void ClickCloseOf(Game game, Interstitial ad)
    {
        var canvas = game.ActiveScene.FindByName("Ad Interstitial (placeholder)")!.Get<UiRoot>()!;
        // Computed is in canvas units but the mouse works in screen units, so the centre is
        // multiplied by the canvas scale. The click would miss at any scale other than 1 without
        // this.
        game.Input.SetMousePosition(ad.CloseButton!.Get<UiRect>()!.Computed.Center * canvas.Scale);
        // Press and release fall in separate frames so that the UI sees the button go down and
        // then come up, which makes a click.
        game.Input.SetMouseButton(0, true);
        game.Frames(1);
        game.Input.SetMouseButton(0, false);
        game.Frames(1);
    }

    [Fact]
    public void InterstitialsShownOneAfterAnother_EachLooksAndClosesAsTheFirst_AndAClosedOneHearsNothingMore()
    {
        var game = Start();
        var closed = new List<string>();
        SceneObject? first = null;
        // Three rounds show that a reused placeholder carries nothing over from the previous ad:
        // label, size, sort order, focus and close handling are checked afresh each time.
        for (int round = 0; round < 3; round++)
        {
            var ad = game.Ads.CreateInterstitial("unit-1");
            string name = $"ad {round}";
            ad.Closed += (_, _) => closed.Add(name);
            ad.Load(Request());
            game.Seconds(1.1);
            ad.Show();
            game.Frames(1);

            var overlay = ad.Overlay!;
            // Keeps the overlay of round 0 only, for the check after the loop that this same
            // object is still alive.
            first ??= overlay;
            Assert.True(overlay.ActiveInHierarchy);
            Assert.Equal(("Ad Interstitial (placeholder)", 1000), (overlay.Name, overlay.Get<UiRoot>()!.SortOrder));
            Assert.Equal(720f, overlay.Find("Panel")!.Get<UiRect>()!.Computed.Height, 0.01f);
            Assert.Equal("ADVERTISEMENT - placeholder, no network", overlay.Find("Panel/Label")!.Get<Text>()!.Value);
            Assert.Same(overlay.Find("Panel/Close")!.Get<Button>(), ad.CloseButton);
            Assert.Same(ad.CloseButton, game.ActiveScene.Ui.Focused);

            ClickCloseOf(game, ad);
            // After round 1 the list must be "ad 0", "ad 1". If a closed ad still heard the shared
            // close button, its name would appear a second time and the comparison would fail.
            Assert.Equal([.. Enumerable.Range(0, round + 1).Select(i => $"ad {i}")], closed);
            Assert.False(overlay.ActiveInHierarchy);
            Assert.Null(game.ActiveScene.Ui.Focused);
            ad.Destroy();
        }
        // the screen holds one placeholder, shown and hidden again, not one per ad
        Assert.Single(game.ActiveScene.Roots.ToList(), r => r.Name == "Ad Interstitial (placeholder)");
        Assert.True(first!.IsAlive);
    }

    [Fact]
    public void InterstitialAfterASceneLoad_ShowsOnTheNewScene_NotOnAPlaceholderOfTheOldOne()
    {
        var game = Start();
        var before = Shown(game);
        game.Frames(1);
        before.Destroy(); // hidden while showing: its placeholder is kept for the next one
        Assert.False(before.IsShowing);

        game.Scenes.LoadNow("Two");
        game.Frames(1);
        var after = Shown(game); // on the screen at once, as the first one was
        Assert.True(after.Overlay!.IsAlive);
        // The kept placeholder belonged to scene "One". Reusing it after the load would put the ad
        // on an object of a scene that is gone, so the overlay's scene is compared with the active
        // one.
        Assert.Same(game.ActiveScene, after.Overlay.Scene);
        Assert.True(after.Overlay.ActiveInHierarchy);
        // The overlay is active right after Show, but focus is checked only once a frame has run.
        game.Frames(1);
        Assert.Same(after.CloseButton, game.ActiveScene.Ui.Focused);
        ClickCloseOf(game, after);
        Assert.False(after.IsShowing);
    }

    private sealed class ThrowingListener : Behaviour
    {
        /// <summary>
        /// A method of a behaviour gives the error report an object to name, here "Listener". The
        /// throwing lambda in the test has no such object, so its log line is matched without one.
        /// </summary>
        public void OnAdEvent(object? sender, EventArgs args) => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void AdEventHandlerThatThrows_IsReportedWithWhereItRan_AndTheOthersStillRun()
    {
        var log = new MemoryLog();
        var catalog = new SceneCatalog().Add("One", s => s.CreateObject("Listener").AddComponent<ThrowingListener>());
        // Strict is not set, unlike in Start, because this test reads handler errors from the log
        // and the error count.
        var game = new Game(new GameOptions { Catalog = catalog, Log = log });
        game.Scenes.LoadNow("One");
        game.Frames(1);
        var listener = game.ActiveScene.FindByName("Listener")!.Get<ThrowingListener>()!;
        var ad = game.Ads.CreateInterstitial("unit-1");
        var heard = new List<string>();
        ad.Loaded += (_, _) => heard.Add("before");
        ad.Loaded += listener.OnAdEvent;
        ad.Loaded += (_, _) => throw new FormatException("lambda broke");
        // Subscribed last, so hearing it proves that two earlier exceptions did not stop the
        // event. It also checks that the sender passed to handlers is the ad itself.
        ad.Loaded += (s, _) => heard.Add(s == ad ? "after, from the ad" : "after, from elsewhere");
        ad.Load(Request());
        game.Seconds(1.1);

        Assert.Equal(["before", "after, from the ad"], heard);
        Assert.Equal(1, game.ErrorCount);
        Assert.Contains(log.Lines, l => l.Contains("Listener", StringComparison.Ordinal) && l.Contains("interstitial loaded: InvalidOperationException: listener broke", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("error in interstitial loaded: FormatException: lambda broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows separate the two causes of failure: an empty unit id while fill is available, and a
    /// usable id while NoFill is set. Both must raise FailedToLoad once and never Loaded.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("unit-1", true)]
    public void LoadWithoutAUnitIdOrWithoutFill_Fails(string unitId, bool noFill)
    {
        var game = Start();
        game.Ads.NoFill = noFill;
        var ad = game.Ads.CreateInterstitial(unitId);
        int loaded = 0, failed = 0;
        ad.Loaded += (_, _) => loaded++;
        ad.FailedToLoad += (_, _) => failed++;
        ad.Load(Request());
        game.Seconds(2);
        Assert.Equal((0, 1), (loaded, failed));
        Assert.False(ad.IsLoaded);
        game.Seconds(2);
        Assert.Equal(1, failed); // nothing is retried
    }

    [Fact]
    public void LoadedBanner_ShowsAtTheBottomOfItsScene_UntilDestroyed_AndGoesWithItsScene()
    {
        var game = Start();
        var banner = game.Ads.CreateBanner("banner-1", BannerSize.Standard, BannerPlace.Bottom);
        banner.Load(new AdLoad("DEVICE"));
        // The service records the requests it receives, so the last entry shows that the test
        // device passed to AdLoad arrived unchanged.
        Assert.Equal(["DEVICE"], game.Ads.Requests[^1].Request.TestDevices);
        game.Seconds(1.1);
        Assert.True(banner.IsShowing);
        var strip = game.ActiveScene.FindByName("Ad Banner (placeholder)")!.Find("Banner")!.Get<UiRect>()!.Computed;
        // Y grows downwards, so the strip's top plus its height gives its lower edge, which must
        // meet the 720-unit bottom of the canvas.
        Assert.Equal(720f, strip.Y + strip.Height, 0.01f);

        banner.Destroy();
        game.Frames(1);
        Assert.Null(game.ActiveScene.FindByName("Ad Banner (placeholder)"));

        var second = game.Ads.CreateBanner("banner-1", BannerSize.Standard, BannerPlace.Bottom);
        second.Load(Request());
        game.Seconds(1.1);
        Assert.True(second.IsShowing);
        game.Scenes.LoadNow("Two");
        game.Frames(2);
        Assert.Equal("Two", game.ActiveScene.Name);
        Assert.Null(game.ActiveScene.FindByName("Ad Banner (placeholder)"));
        // A banner belongs to the scene it was shown in: loading another scene destroys the ad
        // object too, not just its placeholder. An interstitial that is showing is instead carried
        // over, as the next test checks.
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void ShowingInterstitial_IsPutBackOverTheNextScene()
    {
        var game = Start();
        var ad = Shown(game);
        // Loading a scene replaces the objects of the old one, so the ad can stay visible only if
        // its overlay is set up again in "Two", with its close button focused.
        game.Scenes.LoadNow("Two");
        game.Frames(2);
        Assert.True(ad.IsShowing);
        Assert.True(game.ActiveScene.FindByName("Ad Interstitial (placeholder)")!.ActiveInHierarchy);
        Assert.Same(ad.CloseButton, game.ActiveScene.Ui.Focused);
    }

    [Fact]
    public void DestroyedAd_RefusesToLoad_NamingIt()
    {
        var game = Start();
        var ad = game.Ads.CreateInterstitial("unit-7");
        ad.Destroy();
        var e = Assert.Throws<InvalidOperationException>(() => ad.Load(Request()));
        // The message must contain the unit id, so that a failure can be traced to one ad among
        // several.
        Assert.Contains("unit-7", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Ads.LoadSeconds = -1f);
    }
}
