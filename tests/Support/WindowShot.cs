using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Tests.Support;

/// <summary>
/// Screenshots of the real window for pixel checks: runs the window for some frames, saves the last
/// one as a PNG and reads it back with the engine's own decoder. Pixels are addressed from the top
/// left, as screen positions are.
/// </summary>
public static class WindowShot
{
    public static Texture2D Take(WindowHost window, int frames = 1)
    {
        var file = Path.Combine(Path.GetTempPath(), "hopbeat-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            window.Run(frames, file);
            Assert.True(File.Exists(file), "the window saved no screenshot");
            return Texture2D.Decode(File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A screenshot saved earlier, read with the engine's own decoder.</summary>
    public static Texture2D Load(string png) => Texture2D.Decode(File.ReadAllBytes(png));

    /// <summary>A window over a fresh data folder, deleted with the window.</summary>
    public static OwnedWindow Open(int width = 540, int height = 960, Action<EngineOptions>? configure = null)
    {
        var dir = TestEngine.NewDataDir();
        var options = new EngineOptions { DataDir = dir, Width = width, Height = height, LogToStdErr = false };
        configure?.Invoke(options);
        if (options.DataDir != dir)
        {
            // The caller named a folder of its own: it keeps that one.
            TestEngine.DeleteDir(dir);
            return new OwnedWindow(options, ownsDir: false);
        }
        return new OwnedWindow(options);
    }

    /// <summary>True when each channel of the colour is within the tolerance of the expected one.</summary>
    public static bool Near(Color32 c, int r, int g, int b, int tolerance = 10) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    public static bool Near(Color32 c, Color expected, int tolerance = 10)
    {
        Color32 e = expected;
        return Near(c, e.r, e.g, e.b, tolerance);
    }

    /// <summary>
    /// How many pixels inside the screen rectangle (clipped to the picture) match; with a
    /// <paramref name="step"/> over 1, only every step-th pixel of every step-th row is looked at.
    /// </summary>
    public static int Count(Texture2D shot, Rect box, Func<Color32, bool> match, int step = 1)
    {
        int x0 = Math.Max(0, (int)box.x), x1 = Math.Min(shot.width, (int)(box.x + box.width));
        int y0 = Math.Max(0, (int)box.y), y1 = Math.Min(shot.height, (int)(box.y + box.height));
        var pixels = shot.Pixels;
        int n = 0;
        for (int y = y0; y < y1; y += step)
        {
            for (int x = x0; x < x1; x += step)
            {
                if (match(pixels[y * shot.width + x]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>How many pixels of a saved screenshot inside the screen rectangle match.</summary>
    public static int Count(string png, Rect box, Func<Color32, bool> match, int step = 1) => Count(Load(png), box, match, step);

    /// <summary>The pixel at the centre of a screen rectangle.</summary>
    public static Color32 At(Texture2D shot, Rect r) => shot.GetPixel((int)r.center.X, (int)r.center.Y);
}
