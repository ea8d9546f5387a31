using Hopbeat.Ads;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;

namespace Hopbeat.SceneDefs;

/// <summary>
/// A look at the house ads: two banners, then an interstitial that is closed once its close
/// control shows, then a rewarded video that runs to its end card. Ads fill at once here.
/// </summary>
public static class AdsTestScene
{
    public const string Name = "AdsTest";

    public static void Build()
    {
        var ads = HouseAds.Current;
        ads.ForceAll(AdFill.Always);
        ads.RewardedSeconds = 10f;
        var (calls, _) = AdsObjects.Create();
        calls.TwoBanners = true;
        calls._bannerPosition1 = AdPosition.Bottom;
        calls._bannerPosition2 = AdPosition.Top;
        new GameObject("AdsTestScript").AddComponent<AdsTestScript>();
    }
}
