/*
 * Runs the ad objects headlessly against two ad networks and checks how they load, show, reload,
 * fall back and pay out. Each test builds an AdsRig, whose constructor loads a scene holding the
 * ad objects and runs three frames, so instant loads have landed before the first assertion. A
 * test then drives AdCalls or MivvoAdsManager through their static instances and reads the
 * counters, the open overlay and the recorded log. Settings given to the rig override its
 * defaults, which is how a test makes one network fail. Loads finish on a later frame, so frames
 * must run between a request and a check that it loaded.
 */
using Hopbeat.Ads;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;

namespace Hopbeat.Tests.Ads;

public class AdCallsTests
{
    [Fact]
    public void Start_up_loads_one_of_each_and_a_banner_and_logs_no_key()
    {
        using var rig = new AdsRig();
        var calls = AdCalls.instance!;
        Assert.NotNull(calls);
        Assert.NotNull(MivvoAdsManager.instance);
        Assert.True(calls.interstitial!.IsLoaded());
        Assert.True(calls.rewardedAd!.IsLoaded());
        Assert.True(calls.bannerView!.IsShowing);
        Assert.Equal(AdPosition.Bottom, calls.bannerView.Position);
        Assert.True(SecondaryAds.IsInitialized);
        Assert.True(PrimaryAds.IsInitialized);
        var c = rig.Ads.Counters;
        // Counting loads catches a duplicate request at start-up, which the IsLoaded checks above
        // would not notice.
        Assert.Equal((1, 1, 1), (c.InterstitialLoads, c.RewardedLoads, c.BannerLoads));
        var start = Assert.Single(rig.Lines, l => l.text.StartsWith("MivvoAdsManager --> Start() init with key "));
        // The start line is found by its fixed prefix and may go on to say something about the
        // key, but the whole key must not appear in it.
        Assert.DoesNotContain(MivvoAdsManager.networkAppKey, start.text);
        Assert.DoesNotContain(rig.Lines, l => l.text.Contains(calls.Primary_Interstitial_Android));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_a_shown_ad_starts_exactly_one_new_load_of_its_format(bool rewarded)
    {
        using var rig = new AdsRig();
        var calls = AdCalls.instance!;
        // Kept before the show so the object can be compared by identity later; the cast gives
        // both branches of the conditional one type.
        var before = rewarded ? calls.rewardedAd : (FullScreenAd?)calls.interstitial;
        if (rewarded)
        {
            MivvoAdsManager.instance!.showRewardedVideoAdMivvo();
        }
        else
        {
            MivvoAdsManager.instance!.showInterstitialAdMivvo();
        }
        Assert.Equal(AdLoadState.Showing, before!.State);
        // These local functions read the counters afresh on each call: loads() follows the format
        // under test, other() the one that must stay still.
        int loads() => rewarded ? rig.Ads.Counters.RewardedLoads : rig.Ads.Counters.InterstitialLoads;
        int other() => rewarded ? rig.Ads.Counters.InterstitialLoads : rig.Ads.Counters.RewardedLoads;
        int loadsBefore = loads(), otherBefore = other();
        // CloseOverlay runs 1200 frames before it clicks, so the counts taken above also cover the
        // whole time the ad is open. The five frames after it let the new load land.
        rig.CloseOverlay();
        rig.Host.RunFrames(5);
        Assert.Equal(loadsBefore + 1, loads());
        Assert.Equal(otherBefore, other());
        var after = rewarded ? calls.rewardedAd : (FullScreenAd?)calls.interstitial;
        // A shown ad is not reused: the field must hold a different object, and that one must
        // already be loaded.
        Assert.NotSame(before, after);
        Assert.True(after!.IsLoaded());
    }

    [Theory]
    [InlineData("primary", true, 1000)]
    [InlineData("primary", false, 0)]
    [InlineData("secondary", true, 1000)]
    [InlineData("secondary", false, 0)]
    public void A_rewarded_video_watched_to_its_end_adds_1000_Cash_and_a_skipped_one_nothing(string network, bool watch, int cash)
    {
        // Counting sixty frames to a second, a four-second video has ended after the 300 frames of
        // the watched case and is still playing after the 60 of the skipped case.
        var settings = new Dictionary<string, string> { ["ads.rewarded.seconds"] = "4" };
        if (network == "secondary")
        {
            // Only the primary is made to fail, so the same request through the manager has to
            // fall through to the secondary.
            settings["ads.primary.force"] = "fail";
        }
        using var rig = new AdsRig(settings);
        // Starting from 500 shows that the reward is added to the balance and does not replace it:
        // 1500 when watched, 500 when skipped.
        PrefsStore.SetInt("Cash", 500);
        MivvoAdsManager.instance!.showRewardedVideoAdMivvo();
        var overlay = rig.Ads.Overlay!;
        Assert.Equal(network == "primary" ? "primary rewarded video" : "secondary rewardedVideo", overlay.Label);
        if (watch)
        {
            rig.Host.RunFrames(60 * 5);
            rig.Click(overlay.LayoutFor(rig.W, rig.H).Close);
        }
        else
        {
            rig.Host.RunFrames(60);
            rig.Click(overlay.LayoutFor(rig.W, rig.H).Skip);
        }
        Assert.Null(rig.Ads.Overlay);
        // Five more seconds of frames leave time for a late or repeated payout to show in the
        // balance.
        rig.Host.RunFrames(60 * 5);
        Assert.Equal(500 + cash, PrefsStore.GetInt("Cash", 0));
    }

    [Fact]
    public void A_failed_secondary_show_logs_its_warning_and_pays_nothing()
    {
        using var rig = new AdsRig();
        // The callback is called directly, so the failed result is tested without any ad having
        // been opened.
        AdCalls.instance!.OnSecondaryAdsDidFinish("rewardedVideo", ShowResult.Failed);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text == "The ad did not finish due to an error.");
        Assert.Equal(0, PrefsStore.GetInt("Cash", 0));
    }

    [Fact]
    public void Interstitial_with_the_primary_not_loaded_replaces_it_and_shows_the_secondary()
    {
        // The network's own force key wins over the rig's general "fill", which leaves the
        // secondary ready while the primary is not.
        using var rig = new AdsRig(new() { ["ads.primary.force"] = "fail" });
        var calls = AdCalls.instance!;
        var first = calls.interstitial;
        Assert.False(first!.IsLoaded());
        Assert.True(SecondaryAds.IsReady());
        calls.Primary_Secondary();
        // The unloaded primary is requested again even though the secondary takes this turn, so a
        // later request may find it loaded.
        Assert.NotSame(first, calls.interstitial);
        Assert.Equal("secondary video", rig.Ads.Overlay?.Label);

        // With the secondary showing, a second request still replaces the interstitial object.
        var second = calls.interstitial;
        calls.Primary_Secondary();
        Assert.NotSame(second, calls.interstitial);
        // The count stays at one because the second call came while the first secondary ad was
        // still open.
        Assert.Equal(1, rig.Ads.Counters.SecondaryShows);
    }

    [Fact]
    public void Secondary_first_prefers_the_secondary_then_falls_back_to_the_primary()
    {
        using var rig = new AdsRig();
        var calls = AdCalls.instance!;
        calls.Secondary_Primary();
        Assert.Equal("secondary video", rig.Ads.Overlay?.Label);
        // Showing the secondary does not use up the loaded primary, which the fallback below
        // depends on.
        Assert.True(calls.interstitial!.IsLoaded());

        // The secondary's reload does not fill: the primary stands in.
        rig.Ads.Secondary.Force = AdFill.Never;
        // Closing starts the secondary's reload, so the fill has to be switched off before this
        // line or the reload would succeed.
        rig.CloseOverlay();
        rig.Host.RunFrames(3);
        Assert.False(SecondaryAds.IsReady());
        calls.Secondary_Primary();
        Assert.Equal("primary interstitial", rig.Ads.Overlay?.Label);
        rig.CloseOverlay();

        // Neither ready: a new interstitial is asked for.
        rig.Ads.Primary.Force = AdFill.Never;
        // Closing the primary above started a reload of its own, so this request replaces it with
        // one made after the fill was switched off.
        calls.RequestInterstitial();
        rig.Host.RunFrames(2);
        var unloaded = calls.interstitial;
        int loads = rig.Ads.Counters.InterstitialLoads;
        calls.Secondary_Primary();
        Assert.Null(rig.Ads.Overlay);
        Assert.NotSame(unloaded, calls.interstitial);
        Assert.Equal(loads + 1, rig.Ads.Counters.InterstitialLoads);
    }

    [Fact]
    public void A_rewarded_request_with_nothing_ready_only_replaces_the_rewarded_video()
    {
        using var rig = new AdsRig(new() { ["ads.force"] = "fail" });
        var calls = AdCalls.instance!;
        var before = calls.rewardedAd;
        calls.RewardVideo();
        Assert.Null(rig.Ads.Overlay);
        Assert.NotSame(before, calls.rewardedAd);
        // No frame has run since RewardVideo, so the new object is still loading and has not yet
        // failed.
        Assert.Equal(AdLoadState.Loading, calls.rewardedAd!.State);
    }

    [Fact]
    public void CallPrimary_and_SecondaryInterstitial_show_only_their_own_network()
    {
        using var rig = new AdsRig(new() { ["ads.secondary.force"] = "fail" });
        var calls = AdCalls.instance!;
        // The primary is loaded at this point, so an empty overlay shows that this call does not
        // fall back to it.
        calls.SecondaryInterstitial();
        Assert.Null(rig.Ads.Overlay);
        calls.CallPrimary();
        Assert.Equal("primary interstitial", rig.Ads.Overlay?.Label);
    }

    [Fact]
    public void With_two_banners_show_and_remove_act_on_the_second_only_and_a_removed_banner_stays_gone()
    {
        using var rig = new AdsRig(new() { ["ads.two-banners"] = "true", ["ads.banner.position2"] = "top-right", ["ads.banner.size"] = "standard" });
        Assert.Equal(2, rig.Ads.Banners.Count);
        var first = rig.Ads.Banners[0];
        var second = rig.Ads.Banners[1];
        // AdCalls keeps only the later banner in bannerView, which is why the manager's calls
        // below cannot reach the first.
        Assert.Same(second, AdCalls.instance!.bannerView);
        Assert.Equal((AdPosition.Bottom, AdPosition.TopRight), (first.Position, second.Position));
        Assert.False(second.Size.IsAdaptive);

        second.Hide();
        MivvoAdsManager.instance!.showBannerAdMivvo();
        Assert.True(second.IsShowing);
        // Unlike Hide on the banner itself, the manager's hide destroys it, so the show that
        // follows has nothing to bring back.
        MivvoAdsManager.instance.hideBannerAdMivvo();
        MivvoAdsManager.instance.showBannerAdMivvo();
        rig.Host.RunFrames(3);
        Assert.True(second.IsDestroyed);
        Assert.False(second.IsShowing);
        Assert.True(first.IsShowing);
        Assert.Equal(new[] { first }, rig.Ads.Banners);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Error && l.text == "hideBannerAdMivvo");
    }

    [Fact]
    public void Test_mode_swaps_in_the_networks_test_units()
    {
        using var rig = new AdsRig(new() { ["ads.test-mode"] = "1" });
        var calls = AdCalls.instance!;
        // The fields sampled here cover both platform suffixes and the second banner; each must
        // hold the network's test unit for its format.
        Assert.Equal(PrimaryAds.TestUnits.Interstitial, calls.Primary_Interstitial_Android);
        Assert.Equal(PrimaryAds.TestUnits.Rewarded, calls.Primary_Rewarded_IOS);
        Assert.Equal(PrimaryAds.TestUnits.Banner, calls.Primary_Banner_Android2);
        Assert.Equal(PrimaryAds.TestUnits.Native, calls.Primary_Native_Android);
        Assert.True(calls.bannerView!.IsTest);
        calls.Primary_Secondary();
        Assert.True(rig.Ads.Overlay!.IsTest);
    }

    [Fact]
    public void The_start_scene_visited_again_keeps_one_of_each_and_runs_start_up_again()
    {
        using var rig = new AdsRig();
        var calls = AdCalls.instance!;
        var manager = MivvoAdsManager.instance!;
        int loads = rig.Ads.Counters.InterstitialLoads;

        // Scene 1 holds no ad objects in this rig, so whatever is still alive afterwards has
        // survived the scene change.
        rig.Host.Engine.Scenes.Load(1);
        rig.Host.RunFrames(3);
        Assert.True(calls.IsAlive);
        Assert.True(manager.IsAlive);

        rig.Host.Engine.Scenes.Load(0);
        rig.Host.RunFrames(3);
        // Loading scene 0 again builds a second pair of ad objects; one of each may remain, and
        // the checks below require it to be the first.
        Assert.Single(EngineObject.FindObjectsOfType<AdCalls>());
        Assert.Single(EngineObject.FindObjectsOfType<MivvoAdsManager>());
        Assert.Same(calls, AdCalls.instance);
        Assert.Same(manager, MivvoAdsManager.instance);
        // One extra load, not zero and not two, shows that start-up ran exactly once more for the
        // return visit.
        Assert.Equal(loads + 1, rig.Ads.Counters.InterstitialLoads);
        // The copy's banner went with it.
        Assert.Single(rig.Ads.Banners);
        Assert.Same(calls.bannerView, rig.Ads.Banners[0]);

        // Still working after the visit.
        manager.showInterstitialAdMivvo();
        Assert.Equal("primary interstitial", rig.Ads.Overlay?.Label);
    }

    [Fact]
    public void The_native_ad_icon_is_handed_over_in_the_frame_step()
    {
        GameObject? icon = null;
        // The callback runs only when scene 1 loads, so icon stays null until then.
        using var rig = new AdsRig(extraScene: () =>
        {
            icon = new GameObject("NativeIcon");
            icon.AddComponent<NativeAd>();
        });
        rig.Host.Engine.Scenes.Load(1);
        rig.Host.RunFrames(4);
        var calls = AdCalls.instance!;
        Assert.Same(icon, calls.RawImg);
        Assert.Same(calls, icon!.GetComponent<NativeAd>()!._ads);
        Assert.NotNull(calls.nativeAd);
        // The loaded flag is down again after the hand-over, while nativeAd goes on holding the ad
        // itself.
        Assert.False(calls.unifiedNativeAdLoaded);
        Assert.Same(icon, calls.nativeAd!.IconObject);
        Assert.Contains(rig.Lines, l => l.text == "Unified native ad loaded.");
    }
}
