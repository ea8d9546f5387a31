using Hopbeat.Platform;

namespace Hopbeat.Ads;

/// <summary>Asks for an interstitial each time its object becomes active (on a panel: each opening).</summary>
public class ShowAd : Component
{
    public override void OnEnable()
    {
        if (MivvoAdsManager.instance != null)
        {
            MivvoAdsManager.instance.showInterstitialAdMivvo();
        }
    }
}
