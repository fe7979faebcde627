namespace Lantern.Kit;

/// <summary>The ad unit ids in use: one pair for the whole run, set by the first ad start that has ids.</summary>
public sealed class AdIds
{
    public string adBannerUnitId = "";
    public string adInterstitialUnitId = "";
}
