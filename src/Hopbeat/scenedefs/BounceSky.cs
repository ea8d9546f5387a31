using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The bounce run's night sky: a picture of stars over the dusk gradient, laid behind everything
/// the camera shows while this object is active, and taken away when it is not.
/// </summary>
public sealed class BounceSky : Component
{
    public Camera? cam;
    public Texture2D? picture;

    public override void OnEnable()
    {
        if (cam != null)
        {
            cam.backgroundTexture = picture;
        }
    }

    public override void OnDisable()
    {
        if (cam != null && ReferenceEquals(cam.backgroundTexture, picture))
        {
            cam.backgroundTexture = null;
        }
    }

    /// <summary>
    /// A portrait picture from <paramref name="top"/> to <paramref name="bottom"/>, with stars
    /// that thin out and dim towards the horizon; the same seed gives the same sky.
    /// </summary>
    public static Texture2D Stars(int width, int height, Color top, Color bottom, int seed)
    {
        var tex = new Texture2D(width, height) { name = "BounceStars", wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            var c = (Color32)Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < width; x++)
            {
                px[y * width + x] = c;
            }
        }
        var random = new Random(seed);
        int count = width * height / 260;
        for (int i = 0; i < count; i++)
        {
            // More stars high up than near the horizon.
            float v = MathF.Pow((float)random.NextDouble(), 1.8f);
            int x = random.Next(width);
            int y = (int)(v * (height - 1));
            float bright = (0.35f + 0.65f * (float)random.NextDouble()) * (1f - v * 0.8f);
            var tint = random.Next(5) == 0 ? new Color(1f, 0.8f, 0.9f) : new Color(0.9f, 0.92f, 1f);
            Plot(px, width, height, x, y, tint, bright);
            if (bright > 0.8f)
            {
                // The brightest get a small cross of light.
                Plot(px, width, height, x - 1, y, tint, bright * 0.45f);
                Plot(px, width, height, x + 1, y, tint, bright * 0.45f);
                Plot(px, width, height, x, y - 1, tint, bright * 0.45f);
                Plot(px, width, height, x, y + 1, tint, bright * 0.45f);
            }
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    private static void Plot(Color32[] px, int width, int height, int x, int y, Color tint, float amount)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }
        var under = (Color)px[y * width + x];
        px[y * width + x] = (Color32)Color.Lerp(under, tint, Math.Clamp(amount, 0f, 1f));
    }
}
