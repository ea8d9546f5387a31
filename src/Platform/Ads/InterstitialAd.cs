namespace Hopbeat.Platform.Ads;

/// <summary>A full-screen card of the primary network; its close control shows after a short delay.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string unitId) : base(unitId, "interstitial") { }

    private protected override void CountLoad(AdCounters counters) => counters.InterstitialLoads++;

    private protected override AdOverlay MakeOverlay(HouseAds ads, AdCreative creative, bool isTest) =>
        new(AdOverlayKind.Interstitial, "primary interstitial", creative, isTest) { CloseDelay = ads.InterstitialCloseDelay };
}
