using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Ads;

/// <summary>
/// The one rule for interstitials, wherever the game asks for one (a song played from the
/// library, a return to the menu, a visit to the videos, a panel that shows one as it opens):
/// only every third request shows an ad. The count is kept across launches.
/// </summary>
public static class InterstitialPacing
{
    public const int Every = 3;

    /// <summary>Counts a request from <paramref name="from"/>; shows an interstitial when it is the third. True when one was asked of the ad manager.</summary>
    public static bool Request(string from)
    {
        int asked = Math.Max(0, PrefsStore.GetInt(PrefKeys.Ads, 0)) + 1;
        if (asked < Every)
        {
            PrefsStore.SetInt(PrefKeys.Ads, asked);
            Log.Info($"interstitial for {from}: request {asked} of {Every}, none shown");
            return false;
        }
        PrefsStore.SetInt(PrefKeys.Ads, 0);
        Log.Info($"interstitial for {from}: shown");
        MivvoAdsManager.instance?.showInterstitialAdMivvo();
        return true;
    }
}
