/*
 * Loads native ads and reports each request through one of two events. LoadAd counts the request
 * and hands a callback to the shared HouseAds; when that callback runs, it raises the loaded event
 * with a new UnifiedNativeAd, or the failure event with a code and a reason.
 */
namespace Hopbeat.Platform.Ads;

/// <summary>Loads native ads of the primary network for one unit; each load that fills brings a new ad.</summary>
public sealed class NativeAdLoader
{
    public NativeAdLoader(string unitId, NativeAdFormat format)
    {
        UnitId = unitId ?? "";
        Format = format;
    }

    public string UnitId { get; }
    public NativeAdFormat Format { get; }

    public event EventHandler<NativeAdEventArgs>? OnUnifiedNativeAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        var ads = HouseAds.Current;
        ads.Counters.NativeLoads++;
        // A blank unit id still goes through the schedule, so its failure arrives by the same
        // event, as InvalidRequest, even when the network filled.
        bool hasUnit = !string.IsNullOrWhiteSpace(UnitId);
        ads.ScheduleLoad(ads.Primary, filled =>
        {
            if (hasUnit && filled)
            {
                var ad = new UnifiedNativeAd(ads.PickCreative(ads.Primary), PrimaryAds.IsTestUnit(UnitId), ads.Content.Artist);
                Log.Info("primary native ad loaded");
                OnUnifiedNativeAdLoaded?.Invoke(this, new NativeAdEventArgs(ad));
            }
            else
            {
                string why = hasUnit ? "no fill" : "no unit id is set";
                Log.Info($"primary native ad failed to load: {why}");
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(hasUnit ? AdErrorCode.NoFill : AdErrorCode.InvalidRequest, why));
            }
        });
    }
}
