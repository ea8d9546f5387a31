using Hopbeat.Ads;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Video;

namespace Hopbeat.Tests.Ads;

/// <summary>One rule for interstitials wherever they are asked for: every third request shows one.</summary>
public class InterstitialPacingTests
{
    private static int Shows(AdsRig rig) => rig.Ads.Counters.PrimaryShows + rig.Ads.Counters.SecondaryShows;

    private static void Dismiss(AdsRig rig)
    {
        if (rig.Ads.Overlay is { IsOpen: true })
        {
            rig.CloseOverlay();
        }
    }

    [Fact]
    public void Visits_to_the_videos_show_an_interstitial_on_every_third_visit_only()
    {
        using var rig = new AdsRig(new() { ["ads.interstitial.close-delay"] = "0" });
        var shows = new List<int>();
        for (int visit = 1; visit <= 6; visit++)
        {
            new GameObject("VideosButton").AddComponent<LoadYoutubeScene>().LoadScene();
            rig.Host.RunFrames(3);
            Assert.Equal("Videos", rig.Host.Engine.Scenes.ActiveName);
            shows.Add(Shows(rig));
            Dismiss(rig);
            rig.Host.Engine.Scenes.LoadImmediate(1);
            rig.Host.RunFrames(2);
        }
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2 }, shows);
    }

    [Fact]
    public void Requests_from_different_places_and_launches_share_one_count()
    {
        using var rig = new AdsRig(new() { ["ads.interstitial.close-delay"] = "0" });
        // A launch before this one asked twice (a return to the menu, a song from the library).
        PrefsStore.SetInt(PrefKeys.Ads, 2);
        new GameObject("VideosButton").AddComponent<LoadYoutubeScene>().LoadScene();
        rig.Host.RunFrames(3);
        Assert.Equal(1, Shows(rig));
        Dismiss(rig);
        Assert.Equal(0, PrefsStore.GetInt(PrefKeys.Ads, -1));

        // A panel that asks as it opens counts the same way: opened three times, one ad.
        rig.Host.Engine.Scenes.LoadImmediate(1);
        var panel = new GameObject("ShopPanel");
        panel.SetActive(false);
        panel.AddComponent<ShowAd>();
        for (int open = 0; open < 3; open++)
        {
            panel.SetActive(true);
            rig.Host.RunFrames(2);
            Dismiss(rig);
            panel.SetActive(false);
        }
        Assert.Equal(2, Shows(rig));
        Assert.Contains(rig.Lines, l => l.text == "interstitial for a visit to the videos: shown");
        Assert.Contains(rig.Lines, l => l.text == "interstitial for ShopPanel: request 2 of 3, none shown");
    }
}
