/*
 * Steps once through three timed ad actions on unscaled time: show an interstitial, press Close on
 * the house-ad overlay if one exists, then show a rewarded video.
 */
using Hopbeat.Ads;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;

namespace Hopbeat.SceneDefs;

/// <summary>Drives the ads test scene on real time: banners alone, an interstitial, a rewarded video.</summary>
public class AdsTestScript : Component
{
    public float interstitialAt = 1.5f;
    public float closeAt = 4.5f;
    public float rewardedAt = 5f;

    private int _step;

    public override void Update()
    {
        float t = Time.unscaledTime;
        var manager = MivvoAdsManager.instance;
        if (manager == null)
        {
            return;
        }
        // One step at most runs per update, in order: at t = 6 with _step 0, three successive
        // updates fire the three actions.
        switch (_step)
        {
            case 0 when t >= interstitialAt:
                manager.showInterstitialAdMivvo();
                _step++;
                break;
            case 1 when t >= closeAt:
                HouseAds.Current.Overlay?.Press(AdControl.Close);
                _step++;
                break;
            case 2 when t >= rewardedAt:
                manager.showRewardedVideoAdMivvo();
                _step++;
                break;
        }
    }
}
