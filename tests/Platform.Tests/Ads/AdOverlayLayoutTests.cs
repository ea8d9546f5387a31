/*
 * Computes the ad overlay's layout for eight screen shapes, from tall portrait to very wide, and
 * requires that content and controls stay on screen and that no content overlaps other content or
 * a control.
 */
using System.Drawing;
using Hopbeat.Platform.Ads;

namespace Hopbeat.Platform.Tests.Ads;

public sealed class AdOverlayLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(800, 800)]
    [InlineData(1000, 560)]
    [InlineData(1000, 700)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 600)]
    public void Picture_words_and_button_stand_clear_of_each_other_and_of_the_controls_at_every_shape(int w, int h)
    {
        var l = AdOverlayLayout.Compute(w, h);
        var content = new (string, RectangleF)[] { ("art", l.Art), ("title", l.Title), ("body", l.Body), ("button", l.CallToAction) };
        var controls = new (string, RectangleF)[] { ("badge", l.Badge), ("close", l.Close), ("countdown", l.Countdown), ("skip", l.Skip), ("progress", l.Progress) };
        foreach (var (name, r) in content.Concat(controls))
        {
            // Right and bottom edges may pass the screen by half a pixel, so 540.4 passes at a
            // width of 540; left and top get no slack.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f, $"{w}x{h}: the {name} at {r} leaves the screen");
        }
        // Stops a layout from avoiding overlaps by shrinking the picture away: at 1000x560 it must
        // be wider than 112.
        Assert.True(l.Art.Width > h * 0.2f, $"{w}x{h}: the picture shrank to {l.Art.Width}");
        for (int i = 0; i < content.Length; i++)
        {
            // Starting at i + 1 takes the six pairs once and never compares a rectangle with
            // itself.
            for (int j = i + 1; j < content.Length; j++)
            {
                Assert.False(content[i].Item2.IntersectsWith(content[j].Item2), $"{w}x{h}: the {content[i].Item1} and the {content[j].Item1} overlap");
            }
            foreach (var (name, r) in controls)
            {
                Assert.False(content[i].Item2.IntersectsWith(r), $"{w}x{h}: the {content[i].Item1} lies under the {name}");
            }
        }
    }
}
