/*
 * Drives the static SecondaryAds facade through an AdTestRig whose settings force ads to fill or
 * fail and set the load, skip and retry times. A test creates the rig first, adds any listener
 * before the calls whose events it checks, then initialises and advances frames, because
 * placements become ready only as frames run. Overlays are closed by clicking the centre of a
 * button in their layout, and outcomes are read from the listeners, the overlay or the logged
 * lines. Sixty frames count as one second.
 */
using Hopbeat.Platform.Ads;

namespace Hopbeat.Platform.Tests.Ads;

public class SecondaryNetworkTests
{
    /// <summary>
    /// Keeps callbacks as text in arrival order, with the result last so that tests can match on
    /// the ending. The error text is dropped, so a check for "error" does not depend on wording.
    /// </summary>
    private sealed class Recorder : ISecondaryAdsListener
    {
        public readonly List<string> Calls = new();
        public void OnSecondaryAdsReady(string placementId) => Calls.Add("ready " + placementId);
        public void OnSecondaryAdsDidError(string message) => Calls.Add("error");
        public void OnSecondaryAdsDidStart(string placementId) => Calls.Add("start " + placementId);
        public void OnSecondaryAdsDidFinish(string placementId, ShowResult showResult) => Calls.Add($"finish {placementId} {showResult}");
    }

    /// <summary>
    /// One counter serves the four callbacks, so a count of zero proves that none of them arrived.
    /// </summary>
    private sealed class ListenerComponent : Component, ISecondaryAdsListener
    {
        public int Heard;
        public void OnSecondaryAdsReady(string placementId) => Heard++;
        public void OnSecondaryAdsDidError(string message) => Heard++;
        public void OnSecondaryAdsDidStart(string placementId) => Heard++;
        public void OnSecondaryAdsDidFinish(string placementId, ShowResult showResult) => Heard++;
    }

    /// <summary>
    /// At 60 frames a second, 200 frames are about 3.3 s, past the 3 s ad, so Close gives Finished.
    /// Thirty frames are 0.5 s, so the ad is still running and Skip gives Skipped.
    /// </summary>
    [Theory]
    [InlineData(false, "finish rewardedVideo Skipped")]
    [InlineData(true, "finish rewardedVideo Finished")]
    public void A_rewarded_placement_reports_skipped_or_finished_and_loads_again(bool watch, string expected)
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.instant"] = "1", ["ads.rewarded.seconds"] = "3" });
        var rec = new Recorder();
        SecondaryAds.AddListener(rec);
        SecondaryAds.Initialize("game-1", false);
        Assert.False(SecondaryAds.IsReady("rewardedVideo"));
        rig.Host.Step();
        Assert.True(SecondaryAds.IsReady("rewardedVideo"));
        Assert.True(SecondaryAds.IsReady());
        Assert.Contains("ready rewardedVideo", rec.Calls);
        Assert.Contains("ready video", rec.Calls);

        SecondaryAds.Show("rewardedVideo");
        // Showing uses up the loaded ad, so the placement must load again before it reports ready.
        Assert.False(SecondaryAds.IsReady("rewardedVideo"));
        var overlay = rig.Ads.Overlay!;
        Assert.True(overlay.Rewarded);
        rig.Host.RunFrames(watch ? 200 : 30);
        var l = overlay.LayoutFor(rig.W, rig.H);
        rig.Click(AdTestRig.Centre(watch ? l.Close : l.Skip));
        Assert.Contains("start rewardedVideo", rec.Calls);
        Assert.Equal(expected, rec.Calls.Last(c => c.StartsWith("finish")));
        // The check on the last finish would still pass after a double report; this one rules that
        // out.
        Assert.Single(rec.Calls, c => c.StartsWith("finish"));
        rig.Host.Step();
        Assert.True(SecondaryAds.IsReady("rewardedVideo"));
    }

    [Fact]
    public void The_default_placement_can_be_skipped_only_after_its_first_seconds()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.instant"] = "1", ["ads.secondary.skip-after"] = "3" });
        SecondaryAds.Initialize("game-1", false);
        rig.Host.Step();
        SecondaryAds.Show();
        var overlay = rig.Ads.Overlay!;
        Assert.False(overlay.Rewarded);
        // The button's position is taken once and used for both clicks, so only the elapsed time
        // differs between them.
        var skip = AdTestRig.Centre(overlay.LayoutFor(rig.W, rig.H).Skip);
        rig.Click(skip);
        Assert.Same(overlay, rig.Ads.Overlay);
        Assert.Equal(3, overlay.SkipSecondsLeft);
        // 180 frames are the full 3 s of the skip delay, so the same click now closes the overlay.
        rig.Host.RunFrames(180);
        rig.Click(skip);
        Assert.Null(rig.Ads.Overlay);
    }

    [Fact]
    public void Shows_that_cannot_happen_finish_as_failed()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fail", ["ads.instant"] = "1" });
        var rec = new Recorder();
        SecondaryAds.AddListener(rec);
        SecondaryAds.Show("rewardedVideo"); // not initialised
        SecondaryAds.Initialize("game-1", false);
        rig.Host.RunFrames(5);
        SecondaryAds.Show("rewardedVideo"); // never fills
        SecondaryAds.Show("nosuchplacement");
        rig.Host.Step();
        // One failure comes from the show before initialisation, one from the placement that never
        // fills and one from the unknown placement name.
        Assert.Equal(3, rec.Calls.Count(c => c.EndsWith("Failed")));
        Assert.Null(rig.Ads.Overlay);
    }

    [Fact]
    public void A_placement_that_did_not_fill_tries_again_later()
    {
        using var rig = new AdTestRig(new() { ["ads.secondary.force"] = "fail", ["ads.secondary.load-delay"] = "0.5", ["ads.secondary.retry-delay"] = "10" });
        SecondaryAds.Initialize("game-1", false);
        // One second covers the 0.5 s load, so the first miss has already happened when Force
        // changes. That miss stands until the 10 s retry delay is over: at 6 s nothing is ready,
        // while a retry at about 10.5 s that loads for 0.5 s is ready before the last check at 12
        // s.
        rig.Host.RunFrames(60);
        Assert.False(SecondaryAds.IsReady());
        rig.Ads.Secondary.Force = AdFill.Always;
        rig.Host.RunFrames(60 * 5);
        Assert.False(SecondaryAds.IsReady());
        rig.Host.RunFrames(60 * 6);
        Assert.True(SecondaryAds.IsReady());
    }

    [Fact]
    public void With_instant_loads_a_placement_that_did_not_fill_still_waits_before_it_retries()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fail", ["ads.instant"] = "1", ["ads.secondary.retry-delay"] = "10" });
        SecondaryAds.Initialize("game-1", false);
        // Counts under the lock on the line list, so that a writer taking the same lock cannot
        // change it during the enumeration.
        int Misses()
        {
            lock (rig.Lines)
            {
                return rig.Lines.Count(l => l.text.Contains("did not fill", StringComparison.Ordinal));
            }
        }
        // Two placements answer on the first frame, then nothing for ten seconds.
        rig.Host.RunFrames(60 * 9);
        // Retrying on every frame would log about 1080 misses in these 540 frames instead of two.
        Assert.Equal(2, Misses());
        rig.Host.RunFrames(60 * 2);
        // Eleven seconds in, both placements have retried once, which adds one miss for each.
        Assert.Equal(4, Misses());
    }

    [Fact]
    public void Initialisation_needs_a_game_id_and_a_destroyed_listener_hears_nothing()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.instant"] = "1" });
        var rec = new Recorder();
        SecondaryAds.AddListener(rec);
        SecondaryAds.Initialize("", false);
        rig.Host.RunFrames(2);
        Assert.False(SecondaryAds.IsInitialized);
        // Comparing the complete list also proves that the refused start sent no ready event.
        Assert.Equal(new[] { "error" }, rec.Calls);

        var comp = new GameObject("L").AddComponent<ListenerComponent>();
        SecondaryAds.AddListener(comp);
        EngineObject.Destroy(comp.gameObject);
        // Runs a frame after the destroy call, before the second Initialize produces the events
        // the component must not hear.
        rig.Host.Step();
        SecondaryAds.Initialize("game-1", false);
        rig.Host.RunFrames(2);
        Assert.Equal(0, comp.Heard);
        // The recorder did hear the ready event, so the component's zero is not just a lack of
        // events. It also shows that a refused Initialize does not block a later one.
        Assert.Contains("ready video", rec.Calls);
    }
}
