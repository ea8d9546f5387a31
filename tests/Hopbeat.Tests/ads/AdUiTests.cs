/*
 * Puts ads and ordinary UI on one canvas and checks what is drawn and which of them receives a
 * click. The helpers build the canvas, place elements by their top-left corner and make buttons
 * that record their names when clicked. Each test passes its UI to AdsRig as the second scene,
 * loads that scene, runs a few frames so that layout and hand-over are done, and then sends
 * scripted clicks in screen pixels.
 */
using System.Drawing;
using System.Numerics;
using Hopbeat.Ads;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Ads;

/// <summary>Ads meeting the game's UI: the native ad's icon on a raw image, and full-screen ads over buttons.</summary>
public class AdUiTests
{
    private static Transform Canvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        // The scaler sets the ratio of canvas units to screen pixels on which the sizes in these
        // tests rely.
        go.AddComponent<CanvasScaler>();
        return go.transform;
    }

    /// <summary>An element placed by its top-left corner, in canvas units (at 540×960 one unit is half a pixel).</summary>
    private static RectTransform Placed(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var r = new GameObject(name, parent).AddComponent<RectTransform>();
        // Both anchors sit on the parent's top-left corner, so sizeDelta is the element's full
        // size and not an addition to a stretched one.
        r.anchorMin = r.anchorMax = new Vector2(0, 1);
        r.pivot = new Vector2(0, 1);
        r.sizeDelta = size;
        // Anchored positions grow upwards while callers give a distance down from the top, hence
        // the changed sign.
        r.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return r;
    }

    private static Button MakeButton(string name, Transform parent, Vector2 topLeft, Vector2 size, List<string> clicks)
    {
        var r = Placed(name, parent, topLeft, size);
        r.gameObject.AddComponent<Image>();
        var b = r.gameObject.AddComponent<Button>();
        // The list receives a name for each click that reaches a button, so it shows both which
        // button was hit and how often.
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static Vector2 Centre(RectTransform r) => r.screenRect.center;

    [Fact]
    public void The_native_ads_icon_shows_on_the_raw_image_and_a_click_on_it_counts_for_the_ad()
    {
        RawImage? raw = null;
        using var rig = new AdsRig(extraScene: () =>
        {
            var canvas = Canvas();
            // 256×256 pixels at (100, 200).
            var icon = Placed("NativeIcon", canvas, new Vector2(200, 400), new Vector2(512, 512));
            raw = icon.gameObject.AddComponent<RawImage>();
            // The image starts dark and fully transparent, so finding it white later proves that
            // the hand-over reset the tint; otherwise the icon would stay invisible.
            raw.color = new Platform.Color(0.2f, 0.2f, 0.2f, 0f);
            icon.gameObject.AddComponent<NativeAd>();
        });
        rig.Host.Engine.Scenes.Load(1);
        rig.Host.RunFrames(4);
        var ad = AdCalls.instance!.nativeAd!;

        var tex = Assert.IsType<Texture2D>(raw!.texture);
        var picture = ad.GetIconTexture();
        Assert.Equal((128, 128), (tex.width, tex.height));
        // Comparing two opposite corners and three inner points with the ad's own picture would
        // expose a texture copied upside down.
        foreach (var (x, y) in new[] { (0, 0), (64, 54), (64, 95), (127, 127), (20, 90) })
        {
            var (r, g, b, a) = picture.GetPixel(x, y);
            Assert.Equal(new Color32(r, g, b, a), tex.GetPixel(x, y));
        }
        Assert.Equal(Platform.Color.white, raw.color);

        int before = rig.Ads.Counters.Clicks;
        // The icon covers 256 pixels from (100, 200), so this small rectangle is centred on its
        // middle, (228, 328).
        rig.Click(new RectangleF(100 + 128 - 1, 200 + 128 - 1, 2, 2));
        Assert.Equal(1, ad.Clicks);
        Assert.Equal(before + 1, rig.Ads.Counters.Clicks);
        // Just outside each edge of the icon: nothing more.
        foreach (var p in new[] { new Vector2(97, 300), new Vector2(359, 300), new Vector2(200, 197), new Vector2(200, 459) })
        {
            // The icon spans x 100 to 356 and y 200 to 456, so each of the four points lies three
            // pixels beyond one edge.
            rig.Script.Click(p);
            rig.Host.RunFrames(2);
        }
        Assert.Equal(1, ad.Clicks);
        Assert.Equal(before + 1, rig.Ads.Counters.Clicks);
    }

    [Fact]
    public void An_interstitial_keeps_clicks_from_the_buttons_under_it_until_it_is_closed()
    {
        var clicks = new List<string>();
        Button? middle = null;
        using var rig = new AdsRig(extraScene: () =>
        {
            var canvas = Canvas();
            middle = MakeButton("Middle", canvas, new Vector2(340, 860), new Vector2(400, 200), clicks);
        });
        rig.Host.Engine.Scenes.Load(1);
        rig.Host.RunFrames(3);
        var middleRect = middle!.GetComponent<RectTransform>()!;

        // The button works before any ad.
        rig.Script.Click(Centre(middleRect));
        rig.Host.RunFrames(2);
        Assert.Equal(new[] { "Middle" }, clicks);
        clicks.Clear();

        MivvoAdsManager.instance!.showInterstitialAdMivvo();
        var overlay = rig.Ads.Overlay;
        Assert.NotNull(overlay);
        var closeRect = overlay.LayoutFor(rig.W, rig.H).Close;
        Assert.False(closeRect.Contains(Centre(middleRect).X, Centre(middleRect).Y), "the button must not sit under the close control");

        // A button placed under the close control, so the click that closes the ad is seen by the game too if it leaks.
        float pixelsPerUnit = middleRect.screenRect.width / 400f;
        // The close control is measured in pixels but Placed takes canvas units: a 400-unit button
        // 200 pixels wide gives 0.5, so 40 pixels become 80 units.
        var underClose = MakeButton("UnderClose", middleRect.transform.parent!,
            new Vector2(closeRect.X, closeRect.Y) / pixelsPerUnit, new Vector2(closeRect.Width, closeRect.Height) / pixelsPerUnit, clicks).GetComponent<RectTransform>()!;
        rig.Host.RunFrames(1);
        Assert.True(underClose.Contains(Centre(closeRect)), "the second button lies under the close control");

        rig.Script.Click(Centre(middleRect));
        rig.Host.RunFrames(2);
        // The drag moves ten pixels inside a button 100 pixels tall, so press and release both
        // fall on it and would count as a click if they got through.
        rig.Script.Drag(Centre(middleRect), Centre(middleRect) + new Vector2(0, 10), 3);
        rig.Host.RunFrames(5);
        Assert.Empty(clicks);
        Assert.Same(overlay, rig.Ads.Overlay);

        rig.CloseOverlay();
        Assert.Null(rig.Ads.Overlay);
        // The closing click landed on the second button as well, so an empty list shows that the
        // overlay kept that click to itself.
        Assert.Empty(clicks);

        // The same click that was swallowed under the ad must work again, which shows that input
        // is not left blocked.
        rig.Script.Click(Centre(middleRect));
        rig.Host.RunFrames(2);
        Assert.Equal(new[] { "Middle" }, clicks);
    }
}
