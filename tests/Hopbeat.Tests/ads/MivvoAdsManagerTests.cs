/*
 * Checks the manager's behaviour when its configuration is incomplete, when panels ask for
 * interstitials, and when the ad caller is gone. Panels are built in the rig's second scene with a
 * ShowAd component, and setting them active is what makes a request. The manager and the stored
 * request count decide whether an ad appears, so tests preset that count to reach the third
 * request quickly.
 */
using Hopbeat.Ads;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Ads;

public class MivvoAdsManagerTests
{
    [Theory]
    [InlineData("ads.primary.app-id")]
    [InlineData("ads.network-app-key")]
    public void A_missing_configuration_value_stops_the_manager_and_no_interstitial_is_shown(string emptied)
    {
        GameObject? panel = null;
        // The empty value overrides one setting only, so each case proves that a single missing
        // value is enough to stop the manager.
        using var rig = new AdsRig(new() { [emptied] = "" }, () =>
        {
            panel = new GameObject("Panel");
            panel.AddComponent<ShowAd>();
        });
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text == "Make sure you set up networkAppKey and primaryAppId");
        Assert.Null(MivvoAdsManager.instance);
        Assert.DoesNotContain(rig.Lines, l => l.text.StartsWith("MivvoAdsManager --> Start()"));

        rig.Host.Engine.Scenes.Load(1);
        rig.Host.RunFrames(3);
        // The panel was already active when the scene loaded, so it must be switched off before
        // switching it on counts as a new opening.
        panel!.SetActive(false);
        panel.SetActive(true);
        rig.Host.RunFrames(3);
        Assert.Null(rig.Ads.Overlay);
        Assert.Equal(0, rig.Ads.Counters.PrimaryShows + rig.Ads.Counters.SecondaryShows);
        Assert.DoesNotContain(rig.Lines, l => l.text == "Calling Interstial Ad");
        // The unconfigured manager did not survive the switch.
        Assert.Empty(EngineObject.FindObjectsOfType<MivvoAdsManager>());
    }

    [Fact]
    public void Each_opening_of_a_panel_with_ShowAd_asks_for_an_interstitial_that_the_pacing_lets_through_every_third_time()
    {
        GameObject? panel = null;
        using var rig = new AdsRig(extraScene: () =>
        {
            panel = new GameObject("Panel");
            panel.SetActive(false);
            panel.AddComponent<ShowAd>();
        });
        rig.Host.Engine.Scenes.Load(1);
        rig.Host.RunFrames(3);
        Assert.Null(rig.Ads.Overlay);
        // Two requests were made before this one.
        PrefsStore.SetInt(PrefKeys.Ads, 2);
        // With two requests stored, this opening is the third and shows the ad at once, before
        // another frame runs.
        panel!.SetActive(true);
        Assert.Equal("primary interstitial", rig.Ads.Overlay?.Label);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text == "Calling Interstial Ad");
        rig.CloseOverlay();
        rig.Host.RunFrames(3);
        var shows = new List<int>();
        for (int open = 0; open < 3; open++)
        {
            panel.SetActive(false);
            panel.SetActive(true);
            // The counter is cumulative and already stands at one from the ad above, so 1, 1, 2
            // means only the third new opening showed an ad.
            shows.Add(rig.Ads.Counters.PrimaryShows);
            if (rig.Ads.Overlay != null)
            {
                rig.CloseOverlay();
                rig.Host.RunFrames(3);
            }
        }
        Assert.Equal(new[] { 1, 1, 2 }, shows);
    }

    [Fact]
    public void Requests_without_an_ad_caller_are_dropped()
    {
        using var rig = new AdsRig();
        EngineObject.Destroy(AdCalls.instance!.gameObject);
        // Destruction needs a frame to take effect, and the calls below must find no ad caller.
        rig.Host.RunFrames(2);
        var m = MivvoAdsManager.instance!;
        // None of these five calls may throw; the request is still logged, but nothing is shown
        // and no banner is marked available.
        m.showInterstitialAdMivvo();
        m.showRewardedVideoAdMivvo();
        m.showBannerAdMivvo();
        m.hideBannerAdMivvo();
        m.destroyBannerAdMivvo();
        Assert.Null(rig.Ads.Overlay);
        Assert.False(m._isBannerAvailable);
        Assert.Contains(rig.Lines, l => l.text == "Calling Interstial Ad");
        Assert.Equal("hbads-app/hopbeat-desktop", MivvoAdsManager.getPrimaryAppId());
    }
}
