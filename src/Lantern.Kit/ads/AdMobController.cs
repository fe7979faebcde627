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

    protected override void OnStarted()
    {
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
        ad.Closed += HandleOnAdClosed;
        ad.Loaded += HandleOnAdLoaded;
        return ad;
    }

    private AdLoad BuildRequest() => testDevices.Length > 0 ? new AdLoad(testDevices) : new AdLoad();
}
