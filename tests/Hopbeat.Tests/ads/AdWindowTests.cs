/*
 * Draws ads in a real window and samples screenshot pixels to show that they cover the game. The
 * single test moves one window through three stages, banners, interstitial and rewarded video, and
 * saves a picture of each. Sample points come from the ads' own layout methods and expected
 * colours from their creatives. Each stage needs the previous overlay ended first, and the
 * interstitial stage also looks back at the banner picture.
 */
using Hopbeat.Ads;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.Native;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Ads;

/// <summary>The house ads in the real window under the test display, checked by the pixels of a screenshot.</summary>
public class AdWindowTests
{
    private static (byte r, byte g, byte b) Pixel(string png, float x, float y)
    {
        var c = WindowShot.Load(png).GetPixel((int)x, (int)y);
        return (c.r, c.g, c.b);
    }

    /// <summary>
    /// Compares channel by channel, since blending and rounding shift colours a little: with the
    /// default tolerance an expected 200 accepts 188 to 212.
    /// </summary>
    private static void Near(AdRgb expected, (byte r, byte g, byte b) actual, int tolerance = 12)
    {
        Assert.True(Math.Abs(expected.R - actual.r) <= tolerance && Math.Abs(expected.G - actual.g) <= tolerance && Math.Abs(expected.B - actual.b) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void Banners_an_interstitial_and_a_rewarded_video_are_drawn_over_the_game()
    {
        // Without a display the test fails with this message; it is not skipped.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (./test starts one)");
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-adwin-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDir = dir, LogToStdErr = false };
        options.Settings["ads.force"] = "fill";
        options.Settings["ads.instant"] = "1";
        options.Settings["ads.two-banners"] = "1";
        options.Settings["ads.banner.size"] = "standard";
        options.Settings["ads.banner.position2"] = "top-left";
        try
        {
            // The window is told not to own the directory, because the finally block deletes it
            // once the window has been disposed.
            using var owned = new OwnedWindow(options, ownsDir: false);
            var window = owned.Window;
            var engine = window.Engine;
            engine.Scenes.SetBuildList(new[] { new SceneDefinition("Ads", () => AdsObjects.Create()) });
            engine.Scenes.LoadImmediate(0);
            float w = engine.Screen.width, h = engine.Screen.height;

            // Banners alone: standard strips at the bottom centre and the top left.
            var bannersShot = Path.Combine(dir, "banners.png");
            window.Run(4, bannersShot);
            var ads = HouseAds.For(engine);
            Assert.Equal(2, ads.Banners.Count);
            foreach (var b in ads.Banners)
            {
                var r = b.ScreenRect(w, h);
                // Just inside the strip's left edge, halfway down: the creative's gradient.
                Near(AdRgb.Lerp(b.Creative!.Top, b.Creative.Bottom, 0.5f), Pixel(bannersShot, r.X + 2, r.Y + r.Height / 2), 16);
            }
            var clear = Pixel(bannersShot, w / 2, h / 2);
            // The background colour in the middle shows that the banners cover only their strips.
            Assert.Equal((12, 10, 28), clear);

            // An interstitial covers everything, banners included.
            MivvoAdsManager.instance!.showInterstitialAdMivvo();
            var cardShot = Path.Combine(dir, "interstitial.png");
            // Run takes a total frame number, so further frames are asked for by adding to the
            // count already reached.
            window.Run(window.Frames + 3, cardShot);
            var card = ads.Overlay!;
            Assert.Equal(AdOverlayKind.Interstitial, card.Kind);
            var l = card.LayoutFor(w, h);
            Near(card.Creative.Accent, Pixel(cardShot, l.CallToAction.X + l.CallToAction.Height * 0.5f, l.CallToAction.Y + l.CallToAction.Height * 0.6f));
            var behindBanner = Pixel(cardShot, ads.Banners[0].ScreenRect(w, h).X + 2, ads.Banners[0].ScreenRect(w, h).Y + 2);
            // The same point is read from both pictures, so a difference means the interstitial
            // was drawn over the banner.
            Assert.NotEqual(Pixel(bannersShot, ads.Banners[0].ScreenRect(w, h).X + 2, ads.Banners[0].ScreenRect(w, h).Y + 2), behindBanner);
            // The overlay is ended directly, without a click, and the two frames below let that
            // take effect before the video is requested.
            card.End(AdOverlayOutcome.Closed);

            // A rewarded video: the progress bar fills from the left in the accent colour.
            window.Run(window.Frames + 2);
            MivvoAdsManager.instance.showRewardedVideoAdMivvo();
            var videoShot = Path.Combine(dir, "rewarded.png");
            window.Run(window.Frames + 40, videoShot);
            var video = ads.Overlay!;
            Assert.Equal(AdOverlayKind.Video, video.Kind);
            // The bar has to be started but less than half full, or the two samples below, at its
            // far left and far right, would prove nothing.
            Assert.InRange(video.Progress, 0.001f, 0.5f);
            var p = video.LayoutFor(w, h).Progress;
            Near(video.Creative.Accent, Pixel(videoShot, 1, p.Y + p.Height / 2));
            var track = Pixel(videoShot, w - 2, p.Y + p.Height / 2);
            // The three channel differences are added up and must reach 30, so ten per channel is
            // enough to count as a different colour.
            Assert.False(Math.Abs(track.r - video.Creative.Accent.R) + Math.Abs(track.g - video.Creative.Accent.G) + Math.Abs(track.b - video.Creative.Accent.B) < 30,
                "the unplayed part of the bar should not be filled");
        }
        finally
        {
            try
            {
                // A directory that cannot be deleted because of an IOException is left behind, so
                // clean-up does not hide the test's own result.
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
