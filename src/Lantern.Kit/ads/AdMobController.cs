using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Puts ads in a scene: on start it makes a bottom banner and a full-screen interstitial with the
/// run's ad unit ids, and asks for the banner when <see cref="defaultBanner"/> is set. Wired lists ask
/// for the banner and for an interstitial; an interstitial shows as soon as it has loaded, and after
/// the player closes it a fresh one is made, to be loaded by the next request.
/// </summary>
public sealed class AdMobController : Behaviour
{
    public string testDevices = "";
    public bool defaultBanner = true;
    internal Banner? bannerView;
    internal Interstitial? interstitial;

    // Made once: the handlers registered on every interstitial, and the request for the test
    // devices last asked for (a request is never changed once made, so it is given to every load).
    private EventHandler<EventArgs>? _onClosed, _onLoaded;
    private AdLoad? _request;
    private string? _requestDevices;

    protected override void OnStarted()
    {
        _onClosed = HandleOnAdClosed;
        _onLoaded = HandleOnAdLoaded;
        var shared = Game.ProcessValue<AdIds>();
        bannerView = Game.Ads.CreateBanner(shared.adBannerUnitId, BannerSize.Standard, BannerPlace.Bottom);
        interstitial = NewInterstitial(shared.adInterstitialUnitId);
        if (defaultBanner) showBanner();
    }

    /// <summary>Asks for a banner ad; the banner shows by itself once one arrives.</summary>
    public void showBanner() => bannerView!.Load(BuildRequest());

    /// <summary>Asks for an interstitial ad; it is shown when it has loaded.</summary>
    public void showInterstitial() => interstitial!.Load(BuildRequest());

    /// <summary>The service's loaded event: shows the interstitial at once.</summary>
    public void HandleOnAdLoaded(object? sender, EventArgs args) => interstitial!.Show();

    /// <summary>The service's closed event: releases the interstitial and makes a new one, not yet loaded.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        interstitial!.Destroy();
        interstitial = NewInterstitial(Game.ProcessValue<AdIds>().adInterstitialUnitId);
    }

    private Interstitial NewInterstitial(string unitId)
    {
        var ad = Game.Ads.CreateInterstitial(unitId);
        ad.Closed += _onClosed;
        ad.Loaded += _onLoaded;
        return ad;
    }

    private AdLoad BuildRequest()
    {
        if (_request is null || !string.Equals(_requestDevices, testDevices, StringComparison.Ordinal))
        {
            _request = testDevices.Length > 0 ? new AdLoad(testDevices) : new AdLoad();
            _requestDevices = testDevices;
        }
        return _request;
    }
}
