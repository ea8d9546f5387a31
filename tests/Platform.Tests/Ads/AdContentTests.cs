using System.Drawing;
using Hopbeat.Platform.Ads;

namespace Hopbeat.Platform.Tests.Ads;

public class AdContentTests
{
    /// <summary>Paints every picture as one flat square of a colour it was built with, and counts the native icons it made.</summary>
    internal sealed class SquareArtist : IAdArtist
    {
        public readonly AdRgb Colour;
        /// <summary>
        /// Goes up once for each call to Icon, so a test can tell how many native icons were asked
        /// for; painting on a canvas does not count.
        /// </summary>
        public int Icons;

        public SquareArtist(AdRgb colour) => Colour = colour;

        public void PaintArt(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds) => canvas.Rounded(box, 0f, Colour);

        public void PaintIcon(IAdCanvas canvas, AdCreative creative, RectangleF box, float seconds) => canvas.Rounded(box, 0f, Colour);

        public AdImage Icon(AdCreative creative, int size)
        {
            Icons++;
            // The same colour is passed twice, so the square is flat and its centre pixel is
            // exactly Colour.
            return AdImage.RoundedSquare(Colour, Colour, size);
        }
    }

    /// <summary>
    /// Only the id and the title differ between creatives, so tests tell them apart by id.
    /// </summary>
    internal static AdCreative Creative(string id) =>
        new(id, "Title " + id, "Body", "Go", new AdRgb(10, 20, 30), new AdRgb(40, 50, 60), new AdRgb(200, 100, 0), "square");

    [Fact]
    public void The_networks_fill_every_format_from_the_content_handed_in()
    {
        using var rig = new AdTestRig(new() { ["ads.force"] = "fill", ["ads.instant"] = "1" });
        // Until the application hands in its own, the engine's one plain creative fills the ads.
        Assert.Same(AdContent.Plain, rig.Ads.Content);
        var artist = new SquareArtist(new AdRgb(0, 255, 0));
        var mine = new[] { Creative("a"), Creative("b") };
        rig.Ads.Content = new AdContent(mine, artist);

        // The set ignores order and repeats: over twelve loads both creatives must turn up, in
        // whatever sequence the seeded networks pick them.
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            var loader = new NativeAdLoader("unit/nat", NativeAdFormat.Unified);
            UnifiedNativeAd? ad = null;
            loader.OnUnifiedNativeAdLoaded += (_, e) => ad = e.nativeAd;
            loader.LoadAd(new AdRequest());
            // Instant loads still answer on the next frame, not inside LoadAd, so ad is null until
            // this step has run.
            rig.Host.Step();
            seen.Add(ad!.Creative.Id);
            Assert.Equal((0, 255, 0, 255), ad.GetIconTexture().GetPixel(64, 64));
        }
        Assert.Equal(new HashSet<string> { "a", "b" }, seen);
        // One icon for each loaded ad, so the artist is asked anew even when a creative comes
        // round again.
        Assert.Equal(12, artist.Icons);

        var interstitial = new InterstitialAd("unit/int");
        interstitial.LoadAd(new AdRequest());
        rig.Host.Step();
        interstitial.Show();
        Assert.Contains(rig.Ads.Overlay!.Creative, mine);
    }

    [Fact]
    public void Content_without_creatives_or_an_artist_is_refused()
    {
        // Assert.Throws wants the exact type, so an empty list must give a plain ArgumentException
        // and a null artist the null variant.
        Assert.Throws<ArgumentException>(() => new AdContent(Array.Empty<AdCreative>(), new PlainAdArtist()));
        Assert.Throws<ArgumentNullException>(() => new AdContent(new[] { Creative("a") }, null!));
        using var rig = new AdTestRig();
        Assert.Throws<ArgumentNullException>(() => rig.Ads.Content = null!);
    }

    [WindowFact]
    public void The_window_paints_the_art_and_the_banner_icon_with_the_content_s_artist()
    {
        using var w = WindowShot.Open(configure: o =>
        {
            o.Settings["ads.force"] = "fill";
            o.Settings["ads.instant"] = "1";
            o.Settings["ads.banner.size"] = "standard";
        });
        var ads = HouseAds.For(w.Engine);
        var green = new AdRgb(0, 255, 0);
        ads.Content = new AdContent(new[] { Creative("a") }, new SquareArtist(green));
        var banner = new BannerView("unit/ban", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        w.Window.Run(2);
        var bannerShot = w.Shot(2);
        // Half the strip's height in from its left edge lands inside the icon. A strip of 480 by
        // 75 at (30, 885) would be sampled at (67, 922).
        var strip = banner.ScreenRect(w.Engine.Screen.width, w.Engine.Screen.height);
        // The icon sits at the strip's left end, a square as tall as the strip less its padding.
        var icon = bannerShot.GetPixel((int)(strip.X + strip.Height / 2), (int)(strip.Y + strip.Height / 2));
        Assert.True(WindowShot.Near(icon, 0, 255, 0), $"the banner's icon should be the artist's green, got {icon}");

        // The banner goes first, so the green sampled next can come only from the interstitial.
        banner.Destroy();
        var ad = new InterstitialAd("unit/int");
        ad.LoadAd(new AdRequest());
        w.Window.Run(1);
        ad.Show();
        var cardShot = w.Shot(2);
        var layout = ads.Overlay!.LayoutFor(w.Engine.Screen.width, w.Engine.Screen.height);
        var art = cardShot.GetPixel((int)(layout.Art.X + layout.Art.Width / 2), (int)(layout.Art.Y + layout.Art.Height / 2));
        Assert.True(WindowShot.Near(art, 0, 255, 0), $"the interstitial's art should be the artist's green, got {art}");
    }
}
