/*
 * Draws a half-filled red bar and a white label on a canvas, then judges the saved screenshot by
 * its pixels. The window writes the picture during its run, and the assertions read the file only
 * after the window is disposed. Both elements hang from the canvas's top-left corner, so the
 * asserted pixel positions follow directly from their offsets and sizes.
 */
using System.Numerics;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;

namespace Hopbeat.Platform.Tests.UI;

/// <summary>Draws UI in the real window (under the test run's virtual display) and checks the screenshot's pixels.</summary>
public class UiWindowTests
{
    [Fact]
    public void Window_draws_a_half_filled_image_and_text()
    {
        // Checked first, so that a run without a display stops with this message before any window
        // is created.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display (./test starts one)");
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-ui-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "ui.png");
        using (var window = new WindowHost(new EngineOptions { DataDir = dir, Width = 540, Height = 960 }))
        {
            window.ClearColor = new Color32(0, 0, 0, 255);
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            // At 540×960 a canvas unit is half a pixel: the bar is 400×100 pixels at (70, 100).
            var bar = new GameObject("Bar", canvasGo.transform).AddComponent<RectTransform>();
            // Anchors and pivot at (0, 1) pin the bar's top-left corner to the canvas's top-left,
            // so going down is a negative y; screenshot rows count from the top, so -200 becomes
            // row 100.
            bar.anchorMin = bar.anchorMax = new Vector2(0, 1);
            bar.pivot = new Vector2(0, 1);
            bar.sizeDelta = new Vector2(800, 200);
            bar.anchoredPosition = new Vector2(140, -200);
            var img = bar.gameObject.AddComponent<Image>();
            img.color = new Color(1f, 0f, 0f, 1f);
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Horizontal;
            // Half of 400 pixels is 200, so red should run from x = 70 to 270; the samples at 265
            // and 275 straddle that edge.
            img.fillAmount = 0.5f;

            var label = new GameObject("Label", canvasGo.transform).AddComponent<RectTransform>();
            label.anchorMin = label.anchorMax = new Vector2(0, 1);
            label.pivot = new Vector2(0, 1);
            label.sizeDelta = new Vector2(800, 200);
            // Halved, this puts the label's box at x 70 to 470 and y 300 to 400, the area the
            // bright-pixel count scans.
            label.anchoredPosition = new Vector2(140, -600);
            var text = label.gameObject.AddComponent<Text>();
            text.text = "HOP 123";
            text.fontSize = 120;
            text.color = Color.white;
            window.Run(5, shot);
        }
        var image = WindowShot.Load(shot);
        try
        {
            Assert.Equal(540, image.width);
            Color32 At(int x, int y) => image.GetPixel(x, y);
            // Left half of the bar filled red, right half the background.
            foreach (var (x, y) in new[] { (75, 105), (150, 150), (265, 195) })
            {
                var c = At(x, y);
                Assert.True(c.r > 240 && c.g < 15 && c.b < 15, $"({x},{y}) is {c}, expected red");
            }
            foreach (var (x, y) in new[] { (275, 105), (400, 150), (465, 195), (60, 150) })
            {
                var c = At(x, y);
                Assert.True(c.r < 15 && c.g < 15 && c.b < 15, $"({x},{y}) is {c}, expected background");
            }
            // Text: a good share of bright pixels in its box, none outside it to the right.
            int bright = 0, total = 0;
            for (int y = 300; y < 400; y++)
            {
                for (int x = 70; x < 470; x++)
                {
                    total++;
                    if (At(x, y).r > 200)
                    {
                        bright++;
                    }
                }
            }
            // The box has 40,000 pixels, so 1,000 to 20,000 must be bright: fewer means hardly any
            // text, more a solid block rather than letters.
            Assert.InRange(bright, total / 40, total / 2);
            for (int y = 300; y < 400; y += 2)
            {
                Assert.True(At(520, y).r < 15, "nothing drawn right of the label");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
