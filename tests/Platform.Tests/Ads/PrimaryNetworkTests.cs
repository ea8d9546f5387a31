/*
 * Drives interstitial, rewarded, banner and native ads through loading, showing, clicking and
 * closing, on a rig whose frames the tests step by hand at 60 a second. Ads take no reference to
 * the rig and reach it through shared state, so a test creates the rig first. A load answers in a
 * later frame; Show then puts an overlay in rig.Ads.Overlay, which captures input until it closes.
 * Tests find a control through the overlay's layout, click its centre and check the events, the
 * overlay and the log.
 */
using Hopbeat.Platform.Ads;

namespace Hopbeat.Platform.Tests.Ads;

public class PrimaryNetworkTests
{
    /// <summary>
    /// Forced fills take chance out of a test, and instant loads drop the delay, so a single step
    /// is enough before Show.
    /// </summary>
    private static Dictionary<string, string> Fill(string force = "fill", string instant = "1") =>
        new() { ["ads.force"] = force, ["ads.instant"] = instant };

    /// <summary>What an ad has reported since it was put on the screen.</summary>
    private sealed class Reports
    {
        /// <summary>
        /// Counters and not flags, so an event raised twice shows up as 2.
        /// </summary>
        public int Opened, Closed, Rewards;
    }

    /// <summary>Loads the ad, lets it fill on the next frame and shows it, counting what it reports from then on.</summary>
    private static Reports LoadAndShow(AdTestRig rig, FullScreenAd ad)
    {
        var reports = new Reports();
        ad.OnAdOpening += (_, _) => reports.Opened++;
        ad.OnAdClosed += (_, _) => reports.Closed++;
        // Only a rewarded ad has this event; for an interstitial Rewards stays 0.
        if (ad is RewardedAd rewarded)
        {
            rewarded.OnUserEarnedReward += (_, _) => reports.Rewards++;
        }
        ad.LoadAd(new AdRequest());
        // The answer arrives with a frame, not inside LoadAd. Without this step Show would find
        // nothing loaded and do nothing.
        rig.Host.Step();
        ad.Show();
        return reports;
    }

    [Fact]
    public void A_load_answers_after_its_delay_and_never_inside_a_component_update()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.load-delay"] = "1.5" });
        var ad = new InterstitialAd("unit/int");
        FramePhase? phase = null;
        ad.OnAdLoaded += (_, _) => phase = rig.Host.Engine.Phase;
        ad.LoadAd(new AdRequest());
        rig.Host.RunFrames(80); // 1.33 s
        Assert.False(ad.IsLoaded());
        // 80 + 15 = 95 frames is 1.58 s, just past the delay of 1.5 s.
        rig.Host.RunFrames(15);
        Assert.True(ad.IsLoaded());
        // The handler noted the phase it ran in. Answers come in the input phase, so a game's
        // handlers do not run in the middle of component updates.
        Assert.Equal(FramePhase.Input, phase);
    }

    /// <summary>
    /// A blank unit id gives InvalidRequest even when fills are forced, so a bad request outranks
    /// the fill setting. NoFill is kept for a proper request that got no ad.
    /// </summary>
    [Theory]
    [InlineData("fail", "unit/int", AdErrorCode.NoFill)]
    [InlineData("fill", "", AdErrorCode.InvalidRequest)]
    [InlineData("fill", "   ", AdErrorCode.InvalidRequest)]
    public void A_load_that_cannot_fill_reports_why(string force, string unit, AdErrorCode expected)
    {
        using var rig = new AdTestRig(Fill(force));
        var ad = new RewardedAd(unit);
        AdFailedToLoadEventArgs? failure = null;
        ad.OnAdFailedToLoad += (_, e) => failure = e;
        ad.LoadAd(new AdRequest());
        rig.Host.RunFrames(2);
        Assert.False(ad.IsLoaded());
        Assert.Equal(AdLoadState.Failed, ad.State);
        // If the event never came, failure is still null and the comparison fails.
        Assert.Equal(expected, failure?.Code);
    }

    [Fact]
    public void The_fill_rate_is_repeatable_for_a_seed_and_close_to_its_rate()
    {
        // Gives 200 loads as a string of 1s and 0s, so two runs are compared load by load and not
        // just by their totals. The rig is made inside, so the second run starts the seed afresh.
        static string Run()
        {
            using var rig = new AdTestRig(new() { ["ads.fill-rate"] = "0.5", ["ads.instant"] = "1", ["ads.seed"] = "99" });
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < 200; i++)
            {
                var ad = new InterstitialAd("unit/int");
                ad.LoadAd(new AdRequest());
                rig.Host.Step();
                sb.Append(ad.IsLoaded() ? '1' : '0');
            }
            return sb.ToString();
        }
        var a = Run();
        Assert.Equal(a, Run());
        int filled = a.Count(c => c == '1');
        // A rate of 0.5 over 200 loads expects 100 fills with a standard deviation of about 7, so
        // this range allows some four deviations either way.
        Assert.InRange(filled, 70, 130);
    }

    [Fact]
    public void An_interstitial_blocks_game_input_and_closes_only_once_its_close_control_shows()
    {
        using var rig = new AdTestRig(Fill());
        var ad = new InterstitialAd("unit/int");
        var reports = LoadAndShow(rig, ad);
        // Showing an ad uses up its load.
        Assert.False(ad.IsLoaded());
        var overlay = rig.Ads.Overlay!;
        Assert.NotNull(overlay);
        // The layout gives the close control's place even while the control is hidden, which lets
        // the test click there too early.
        var close = AdTestRig.Centre(overlay.LayoutFor(rig.W, rig.H).Close);

        // Before the delay the × is not there: a click on its place does nothing, and the game sees nothing.
        rig.Script.Press(close);
        rig.Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        // Capture hides the press from the game's Input only. The raw state still has it.
        Assert.True(rig.Host.Engine.Input.Raw.pointerDown);
        rig.Script.Release();
        rig.Host.Step();
        Assert.Equal(0, reports.Closed);
        Assert.Equal(1, reports.Opened);
        Assert.Equal(AdControl.None, overlay.HitTest(close, rig.W, rig.H));

        // About 2.17 s, enough for the close control to appear under the default delay.
        rig.Host.RunFrames(130);
        Assert.True(overlay.CloseVisible);
        Assert.Equal(AdControl.Close, overlay.HitTest(close, rig.W, rig.H));
        rig.Click(close);
        Assert.Equal(1, reports.Closed);
        Assert.Null(rig.Ads.Overlay);
        // Closing must give up the capture, or the game would stay deaf to input after the ad.
        Assert.False(rig.Host.Engine.Input.IsCaptured);
        Assert.Equal(AdLoadState.Closed, ad.State);

        // The game reads input again.
        rig.Script.Press(new(10, 10));
        rig.Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Escape_closes_a_card_once_the_close_control_shows()
    {
        using var rig = new AdTestRig(Fill());
        var reports = LoadAndShow(rig, new InterstitialAd("unit/int"));
        // This tap comes before the close control is there and must leave the card up. The second
        // comes 130 frames later, when the control shows.
        rig.Script.Tap(KeyCode.Escape);
        rig.Host.RunFrames(2);
        Assert.Equal(0, reports.Closed);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        rig.Host.RunFrames(130);
        rig.Script.Tap(KeyCode.Escape);
        rig.Host.RunFrames(2);
        Assert.Equal(1, reports.Closed);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_pays_only_when_it_runs_to_its_end()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.instant"] = "1", ["ads.rewarded.seconds"] = "5" });

        // Watched to the end, then closed.
        var watched = LoadAndShow(rig, new RewardedAd("unit/rew"));
        var overlay = rig.Ads.Overlay!;
        Assert.Equal(5, overlay.SecondsLeft);
        // 61 of the video's 300 frames: progress is 61 / 300 = 0.203, and the 3.98 s left read as
        // 4, so the countdown rounds up.
        rig.Host.RunFrames(61);
        Assert.Equal(4, overlay.SecondsLeft);
        Assert.InRange(overlay.Progress, 0.19f, 0.22f);
        Assert.True(overlay.SkipVisible);
        Assert.False(overlay.CloseVisible);
        // 311 frames in all, or 5.18 s, so the video has ended. The reward is paid at that point,
        // while the end card is still open, and closing the card must not pay it again.
        rig.Host.RunFrames(250);
        Assert.Equal(0, overlay.SecondsLeft);
        Assert.Equal(1, watched.Rewards);
        Assert.False(overlay.SkipVisible);
        Assert.Equal(0, watched.Closed);
        rig.Click(AdTestRig.Centre(overlay.LayoutFor(rig.W, rig.H).Close));
        Assert.Equal(1, watched.Closed);
        Assert.Equal(1, watched.Rewards);

        // Skipped halfway: closed, no reward.
        var skipped = LoadAndShow(rig, new RewardedAd("unit/rew"));
        rig.Host.RunFrames(120);
        var second = rig.Ads.Overlay!;
        rig.Click(AdTestRig.Centre(second.LayoutFor(rig.W, rig.H).Skip));
        Assert.Equal(1, skipped.Closed);
        Assert.Equal(0, skipped.Rewards);
        // Runs well past the moment the skipped video would have ended, to catch a reward paid by
        // a countdown that was still running.
        rig.Host.RunFrames(400);
        Assert.Equal(0, skipped.Rewards);
    }

    [Fact]
    public void The_call_to_action_counts_its_click_and_closes_the_end_card_and_the_interstitial()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.instant"] = "1", ["ads.rewarded.seconds"] = "2" });

        var watched = LoadAndShow(rig, new RewardedAd("unit/rew"));
        var card = rig.Ads.Overlay!;
        // 130 frames is past the 120 of a two-second video, so the end card is up.
        rig.Host.RunFrames(130);
        Assert.True(card.Completed && card.CallToActionVisible);
        rig.Click(AdTestRig.Centre(card.LayoutFor(rig.W, rig.H).CallToAction));
        // The test holds on to the overlay object, because rig.Ads.Overlay is null once the click
        // has closed it.
        Assert.Equal(1, card.Clicks);
        Assert.Contains(rig.Lines, l => l.text == "primary rewarded video clicked");
        Assert.False(card.IsOpen);
        Assert.Null(rig.Ads.Overlay);
        Assert.Equal(1, watched.Closed);
        // The reward was earned when the video ended; leaving by the button neither cancels nor
        // repeats it.
        Assert.Equal(1, watched.Rewards);

        var shown = LoadAndShow(rig, new InterstitialAd("unit/int"));
        var interstitial = rig.Ads.Overlay!;
        // Five frames is too early for the close control, so it must be the call to action that
        // closes the interstitial.
        rig.Host.RunFrames(5);
        rig.Click(AdTestRig.Centre(interstitial.LayoutFor(rig.W, rig.H).CallToAction));
        Assert.Equal(1, interstitial.Clicks);
        Assert.False(interstitial.IsOpen);
        Assert.Equal(1, shown.Closed);
    }

    [Fact]
    public void A_rewarded_videos_words_promise_nothing_that_skipping_takes_away()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.instant"] = "1", ["ads.rewarded.seconds"] = "5", ["ads.rewarded.skip-after"] = "1" });
        LoadAndShow(rig, new RewardedAd("unit/rew"));
        var o = rig.Ads.Overlay!;
        Assert.True(o.Rewarded);
        Assert.Equal("Ad \u00B7 5 s", o.CountdownText);
        Assert.Equal("Skip in 1", o.SkipText);
        // 70 frames is 1.17 s, past the one second set by ads.rewarded.skip-after, so the text
        // turns from a countdown into an offer to skip.
        rig.Host.RunFrames(70);
        Assert.Equal("Skip ad \u203A", o.SkipText);
        // Skipping forfeits the reward, so wording on the screen must not mention one. The end
        // title can be read while the video still runs.
        foreach (var words in new[] { o.CountdownText, o.SkipText, o.EndTitle })
        {
            Assert.DoesNotContain("reward", words, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Equal("Thanks for watching", o.EndTitle);
    }

    [Fact]
    public void Showing_an_ad_that_has_not_loaded_or_while_another_is_up_does_nothing()
    {
        using var rig = new AdTestRig(Fill());
        var early = new InterstitialAd("unit/int");
        // No load was asked for, so there is nothing to show.
        early.Show();
        Assert.Null(rig.Ads.Overlay);

        var first = new InterstitialAd("unit/int");
        var second = new RewardedAd("unit/rew");
        first.LoadAd(new AdRequest());
        second.LoadAd(new AdRequest());
        rig.Host.Step();
        first.Show();
        second.Show();
        Assert.Equal("primary interstitial", rig.Ads.Overlay!.Label);
        // The refused Show did not use up the second ad's load, so it can still be shown later.
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void Destroying_an_ad_on_the_screen_takes_it_down_and_frees_the_input()
    {
        using var rig = new AdTestRig(Fill());
        var ad = new InterstitialAd("unit/int");
        var reports = LoadAndShow(rig, ad);
        ad.Destroy();
        Assert.Null(rig.Ads.Overlay);
        Assert.False(rig.Host.Engine.Input.IsCaptured);
        // Destroying is not closing: OnAdClosed is not raised, so a game that resumes on that
        // event gets no call here.
        Assert.Equal(0, reports.Closed);
    }

    /// <summary>
    /// On a 540x960 screen the standard banner is 480x75. Centred, x is (540 - 480) / 2 = 30; at
    /// the bottom, y is 960 - 75 = 885; in the middle, 442.5 comes out as 442. The adaptive banner
    /// takes the full width.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, false, 30, 0, 480, 75)]
    [InlineData(AdPosition.Bottom, false, 30, 885, 480, 75)]
    [InlineData(AdPosition.TopLeft, false, 0, 0, 480, 75)]
    [InlineData(AdPosition.TopRight, false, 60, 0, 480, 75)]
    [InlineData(AdPosition.BottomLeft, false, 0, 885, 480, 75)]
    [InlineData(AdPosition.BottomRight, false, 60, 885, 480, 75)]
    [InlineData(AdPosition.Center, false, 30, 442, 480, 75)]
    [InlineData(AdPosition.Bottom, true, 0, 885, 540, 75)]
    [InlineData(AdPosition.Top, true, 0, 0, 540, 75)]
    public void Banners_sit_at_their_position_in_their_size(AdPosition pos, bool adaptive, float x, float y, float w, float h)
    {
        var r = AdLayout.Banner(adaptive ? AdSize.SmartBanner : AdSize.Banner, pos, 540, 960);
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height));
    }

    /// <summary>
    /// Heights are given in points and turned into pixels by the screen's density. 540x960 and
    /// 1280x1024 share 50 points, so the height grows in steps and not in proportion.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 32f)]
    [InlineData(540, 960, 50f)]
    [InlineData(1280, 1024, 50f)]
    [InlineData(800, 2400, 90f)]
    public void The_adaptive_banner_grows_with_the_screen(int w, int h, float points)
    {
        var r = AdLayout.Banner(AdSize.SmartBanner, AdPosition.Bottom, w, h);
        Assert.Equal(w, r.Width);
        Assert.Equal(MathF.Round(points * AdLayout.Density(w, h)), r.Height);
    }

    [Fact]
    public void A_banner_shows_once_loaded_hides_and_is_gone_for_good_when_destroyed()
    {
        using var rig = new AdTestRig(Fill());
        var banner = new BannerView("unit/ban", AdSize.Banner, AdPosition.Bottom);
        Assert.False(banner.IsShowing);
        banner.LoadAd(new AdRequest());
        rig.Host.Step();
        // A banner appears by itself once loaded; Show is only needed to bring it back after Hide,
        // and takes no new load.
        Assert.True(banner.IsShowing);
        banner.Hide();
        Assert.False(banner.IsShowing);
        banner.Show();
        Assert.True(banner.IsShowing);

        rig.Click(AdTestRig.Centre(banner.ScreenRect(rig.W, rig.H)));
        Assert.Equal(1, banner.Clicks);

        banner.Destroy();
        banner.Show();
        banner.LoadAd(new AdRequest());
        // Gives the load made after Destroy a frame in which it could have answered, so the next
        // check means something.
        rig.Host.Step();
        Assert.False(banner.IsShowing);
        Assert.DoesNotContain(banner, rig.Ads.Banners);
    }

    [Fact]
    public void A_native_ad_brings_an_icon_picture_and_counts_clicks_on_its_object()
    {
        using var rig = new AdTestRig(Fill());
        var loader = new NativeAdLoader("unit/nat", NativeAdFormat.Unified);
        UnifiedNativeAd? ad = null;
        loader.OnUnifiedNativeAdLoaded += (_, e) => ad = e.nativeAd;
        loader.LoadAd(new AdRequest());
        rig.Host.Step();
        Assert.NotNull(ad);
        var icon = ad!.GetIconTexture();
        Assert.Equal((128, 128), (icon.Width, icon.Height));
        // The corner is transparent, while the point near the middle is opaque and in the
        // creative's accent colour, so the icon is a shape and not a filled square.
        Assert.Equal(0, icon.GetPixel(0, 0).a);
        var (r, g, b, a) = icon.GetPixel(64, 54);
        Assert.Equal(255, a);
        Assert.Equal((ad.Creative.Accent.R, ad.Creative.Accent.G, ad.Creative.Accent.B), (r, g, b));

        var target = new GameObject("Icon");
        Assert.True(ad.RegisterIconImageGameObject(target));
        Assert.False(ad.RegisterIconImageGameObject(null));
        // Stands in for the lookup from object to screen rectangle. The target covers 100 to 150
        // on both axes, so the click at 120 counts and the one at 300 misses.
        rig.Ads.ScreenRectOf = go => go == target ? new System.Drawing.RectangleF(100, 100, 50, 50) : null;
        rig.Click(new(120, 120));
        rig.Click(new(300, 300));
        Assert.Equal(1, ad.Clicks);
    }

    [Fact]
    public void No_unit_id_reaches_the_log()
    {
        const string secret = "hbads-private/int/7731";
        using var rig = new AdTestRig(Fill());
        var ad = new InterstitialAd(secret);
        var banner = new BannerView(secret, AdSize.SmartBanner, AdPosition.Top);
        ad.LoadAd(new AdRequest());
        banner.LoadAd(new AdRequest());
        PrimaryAds.Initialize(null);
        SecondaryAds.Initialize(secret, false);
        rig.Host.RunFrames(3);
        ad.Show();
        // Long enough for the close control to show; an earlier click on its place would do
        // nothing and no closing would be logged.
        rig.Host.RunFrames(200);
        rig.Click(AdTestRig.Centre(rig.Ads.Overlay!.LayoutFor(rig.W, rig.H).Close));
        // These two lines prove that the ad's life was logged. Without them an empty log would
        // pass the check for the unit id.
        Assert.Contains(rig.Lines, l => l.text.Contains("primary interstitial loaded"));
        Assert.Contains(rig.Lines, l => l.text.Contains("primary interstitial closed"));
        Assert.DoesNotContain(rig.Lines, l => l.text.Contains(secret));
    }
}
