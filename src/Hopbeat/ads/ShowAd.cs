using Hopbeat.Platform;

namespace Hopbeat.Ads;

/// <summary>Asks for an interstitial each time its object becomes active (on a panel: each opening), under the game's one pacing rule.</summary>
public class ShowAd : Component
{
    public override void OnEnable()
    {
        InterstitialPacing.Request(gameObject.name);
    }
}
