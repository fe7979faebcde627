using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Holds the project's ad unit ids and starts the ad service once per run: the first one to start
/// publishes this build's ids as the run's shared ids and starts the service; later ones find the
/// ids set and do nothing. The phone build reads the Android ids; the iOS ids are kept for that build.
/// </summary>
public sealed class AdMobInit : Behaviour
{
    public string androidBannerUnitId = "";
    public string androidInterstitialUnitId = "";
    public string iosBannerUnitId = "";
    public string iosInterstitialUnitId = "";

    /// <summary>The banner ad unit id in use for the whole run ("" until an ad start sets it).</summary>
    public string adBannerUnitId => Game.ProcessValue<AdIds>().adBannerUnitId;

    /// <summary>The interstitial ad unit id in use for the whole run ("" until an ad start sets it).</summary>
    public string adInterstitialUnitId => Game.ProcessValue<AdIds>().adInterstitialUnitId;

    protected override void OnStarted()
    {
        var shared = Game.ProcessValue<AdIds>();
        if (shared.adBannerUnitId.Length > 0 || shared.adInterstitialUnitId.Length > 0) return;
        shared.adBannerUnitId = androidBannerUnitId ?? "";
        shared.adInterstitialUnitId = androidInterstitialUnitId ?? "";
        Game.Ads.Start(static _ => { });
    }
}
