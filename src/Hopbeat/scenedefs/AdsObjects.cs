/*
 * Sets up the ad components from the house ads' settings and hands both back to the caller. Create
 * first fills the static state, the creative content and two ids, and then builds the two objects,
 * copying settings into the AdCalls fields. Banner size and position arrive as free text, which
 * the parsers turn into enum values; text they don't know goes through Warn, which logs it and
 * yields a usable value. A caller may still change the returned components, as AdsTestScene does
 * with the banner fields.
 */
using Hopbeat.Ads;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The ad objects that live for the whole run: "AdCalls" and "MivvoAdsManager". The start scene
/// calls <see cref="Create"/>; copies made by a later visit to that scene remove themselves. Ids
/// and switches come from the ad settings (engine settings, then ads.json in the data folder,
/// then ads.json in the content folder).
/// </summary>
public static class AdsObjects
{
    public static (AdCalls adCalls, MivvoAdsManager manager) Create()
    {
        HouseAds.Current.Content = HouseCreatives.Content;
        var s = HouseAds.Current.Settings;
        MivvoAdsManager.networkAppKey = s.Get("ads.network-app-key");
        MivvoAdsManager.primaryAppId = s.Get("ads.primary.app-id");

        // The scope stays open until the returned pair has been formed, so both objects are
        // created and every field below is assigned before it is disposed.
        using (Engine.Current.BeginConstruction())
        {
            var callsObject = new GameObject("AdCalls");
            var calls = callsObject.AddComponent<AdCalls>();
            calls.SecondaryIdAndroid = s.Get("ads.secondary.game-id");
            calls.SecondaryIdIOS = s.Get("ads.secondary.game-id-ios");
            // The field's present value is passed as the fallback, unlike the ids around it, which
            // pass none.
            calls.myPlacementId = s.Get("ads.secondary.rewarded-placement", calls.myPlacementId);
            calls.Primary_Interstitial_Android = s.Get("ads.primary.interstitial");
            calls.Primary_Banner_Android1 = s.Get("ads.primary.banner1");
            calls.Primary_Banner_Android2 = s.Get("ads.primary.banner2");
            calls.Primary_Rewarded_Android = s.Get("ads.primary.rewarded");
            calls.Primary_Native_Android = s.Get("ads.primary.native");
            calls.Primary_Interstitial_IOS = s.Get("ads.primary.ios.interstitial");
            calls.Primary_Banner_IOS = s.Get("ads.primary.ios.banner");
            calls.Primary_Rewarded_IOS = s.Get("ads.primary.ios.rewarded");
            calls.Primary_Native_IOS = s.Get("ads.primary.ios.native");
            calls._bannerType = ParseSize(s.Get("ads.banner.size", "standard"));
            calls._bannerPosition1 = ParsePosition(s.Get("ads.banner.position1", "bottom"), AdPosition.Bottom);
            calls._bannerPosition2 = ParsePosition(s.Get("ads.banner.position2", "top"), AdPosition.Top);
            calls.TestAds = s.GetBool("ads.test-mode", false);
            calls.TwoBanners = s.GetBool("ads.two-banners", false);

            var managerObject = new GameObject("MivvoAdsManager");
            var manager = managerObject.AddComponent<MivvoAdsManager>();
            return (calls, manager);
        }
    }

    /// <summary>
    /// Trimming and invariant lower-casing come first, so " Smart " gives SmartBanner. Blank text
    /// gives Banner silently, while "2" gives Banner with a warning.
    /// </summary>
    internal static AdSizes ParseSize(string text) => text.Trim().ToLowerInvariant() switch
    {
        "adaptive" or "smart" or "smartbanner" or "1" => AdSizes.SmartBanner,
        "standard" or "banner" or "0" or "" => AdSizes.Banner,
        _ => Warn(AdSizes.Banner, "ads.banner.size"),
    };

    /// <summary>
    /// The caller supplies the fallback because the two banners differ: with both settings blank,
    /// the first goes to Bottom and the second to Top.
    /// </summary>
    internal static AdPosition ParsePosition(string text, AdPosition fallback) => text.Trim().ToLowerInvariant() switch
    {
        "top" or "0" => AdPosition.Top,
        "bottom" or "1" => AdPosition.Bottom,
        "top-left" or "topleft" or "2" => AdPosition.TopLeft,
        "top-right" or "topright" or "3" => AdPosition.TopRight,
        "bottom-left" or "bottomleft" or "4" => AdPosition.BottomLeft,
        "bottom-right" or "bottomright" or "5" => AdPosition.BottomRight,
        "center" or "centre" or "6" => AdPosition.Center,
        "" => fallback,
        _ => Warn(fallback, "a banner position"),
    };

    /// <summary>
    /// Returning the fallback lets this stand as a switch arm, and being generic it serves both
    /// enums.
    /// </summary>
    private static T Warn<T>(T fallback, string what)
    {
        Log.Warning($"ad setting for {what} not understood; using {fallback}");
        return fallback;
    }
}
