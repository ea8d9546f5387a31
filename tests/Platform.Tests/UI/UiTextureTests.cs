using System.Numerics;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;

namespace Hopbeat.Platform.Tests.UI;

/// <summary>Engine textures and sprites shown by UI images: what the UI sees of them, and what the window draws.</summary>
public class UiTextureTests
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = new(255, 255, 255), Yellow = new(255, 255, 0);

    /// <summary>Top left red, top right green, bottom left blue, bottom right white: any flip or swap shows.</summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(2, 2) { name = "Checker", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Red);
        t.SetPixel(1, 0, Green);
        t.SetPixel(0, 1, Blue);
        t.SetPixel(1, 1, White);
        t.Apply();
        return t;
    }

    [Fact]
    public void Ui_sees_a_textures_pixels_and_a_sprites_region_and_notices_new_pixels()
    {
        var tex = Checker();
        IUiTexture ui = tex;
        Assert.Equal((2, 2), (ui.width, ui.height));
        Assert.Equal(new[] { Red, Green, Blue, White }, ui.GetPixelSpan().ToArray());

        // A sprite over the right column, asked for past the texture's edge: the region is clamped.
        IUiSprite sprite = Sprite.Create(tex, new Rect(1, 0, 5, 2), new Vector2(0.5f, 0.5f));
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(1, 0, 1, 2), sprite.textureRect);

        // The UI re-uploads when the version moves: after Apply and after a successful load, not after a failed one.
        int v0 = ui.pixelVersion;
        tex.SetPixel(0, 0, Yellow);
        tex.Apply();
        Assert.NotEqual(v0, ui.pixelVersion);
        int v1 = ui.pixelVersion;
        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3, 4 }));
        Assert.Equal(v1, ui.pixelVersion);
        var big = Texture2D.Solid(3, 5, Blue);
        Assert.True(tex.LoadImage(big.EncodeToPNG()));
        Assert.NotEqual(v1, ui.pixelVersion);
        Assert.Equal((3, 5), (ui.width, ui.height));
        Assert.Equal(15, ui.GetPixelSpan().Length);

        // Both fit the UI's fields directly.
        using var engine = new TestEngine();
        var go = new GameObject("Pictures");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        var raw = new GameObject("Raw", go.transform).AddComponent<RawImage>();
        raw.texture = tex;
        var img = new GameObject("Img", go.transform).AddComponent<Image>();
        img.sprite = Sprite.Create(tex);
        engine.Frames(1);
        Assert.Same(tex, raw.texture);
        Assert.Same(tex, img.sprite.texture);
    }

    [WindowFact]
    public void Window_draws_a_checker_texture_scaled_up_a_sprite_of_it_and_its_new_pixels_after_apply()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-ui-tex-" + Guid.NewGuid().ToString("N"));
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
        using (var window = new WindowHost(new EngineOptions { DataDir = dir, Width = 540, Height = 960 }))
        {
            window.ClearColor = new Color32(0, 0, 0, 255);
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            var tex = Checker();

            // At 540×960 a canvas unit is half a pixel: the raw image covers 200×200 pixels at (50, 50).
            var raw = Placed("Raw", canvasGo.transform, new Vector2(100, -100), new Vector2(400, 400)).gameObject.AddComponent<RawImage>();
            raw.texture = tex;
            // A sprite of the top-right texel only, over 100×100 pixels at (300, 50).
            var img = Placed("Img", canvasGo.transform, new Vector2(600, -100), new Vector2(200, 200)).gameObject.AddComponent<Image>();
            img.sprite = Sprite.Create(tex, new Rect(1, 0, 1, 1), new Vector2(0.5f, 0.5f));

            window.Run(4, before);
            tex.SetPixel(0, 0, Yellow);
            tex.Apply();
            window.Run(8, after);
        }
        try
        {
            var shot = Texture2D.Decode(File.ReadAllBytes(before));
            // Each quadrant is one texel blown up to 100×100 pixels, sampled near its corners and centre.
            foreach (var (qx, qy, want) in new[] { (0, 0, Red), (1, 0, Green), (0, 1, Blue), (1, 1, White) })
            {
                foreach (var (dx, dy) in new[] { (3, 3), (50, 50), (96, 96), (3, 96), (96, 3) })
                {
                    Near(want, shot.GetPixel(50 + qx * 100 + dx, 50 + qy * 100 + dy), $"quadrant ({qx},{qy}) at +({dx},{dy})");
                }
            }
            foreach (var (x, y) in new[] { (303, 53), (350, 100), (396, 146) })
            {
                Near(Green, shot.GetPixel(x, y), $"sprite at ({x},{y})");
            }
            // Nothing outside the pictures.
            foreach (var (x, y) in new[] { (45, 150), (255, 150), (150, 255), (150, 45), (350, 155), (405, 100) })
            {
                Near(new Color32(0, 0, 0), shot.GetPixel(x, y), $"background at ({x},{y})");
            }

            var changed = Texture2D.Decode(File.ReadAllBytes(after));
            Near(Yellow, changed.GetPixel(100, 100), "the re-uploaded top-left texel");
            Near(Green, changed.GetPixel(200, 100), "the untouched top-right texel");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static RectTransform Placed(string name, Transform parent, Vector2 topLeft, Vector2 size)
    {
        var r = new GameObject(name, parent).AddComponent<RectTransform>();
        r.anchorMin = r.anchorMax = new Vector2(0, 1);
        r.pivot = new Vector2(0, 1);
        r.sizeDelta = size;
        r.anchoredPosition = topLeft;
        return r;
    }

    private static void Near(Color32 want, Color32 got, string where)
    {
        Assert.True(Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8,
            $"{where}: expected {want}, got {got}");
    }
}
