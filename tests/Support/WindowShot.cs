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
        return new OwnedWindow(new WindowHost(options), dir);
    }

    /// <summary>True when each channel of the colour is within the tolerance of the expected one.</summary>
    public static bool Near(Color32 c, int r, int g, int b, int tolerance = 10) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    public static bool Near(Color32 c, Color expected, int tolerance = 10)
    {
        Color32 e = expected;
        return Near(c, e.r, e.g, e.b, tolerance);
    }

    /// <summary>The pixel at the centre of a screen rectangle.</summary>
    public static Color32 At(Texture2D shot, Rect r) => shot.GetPixel((int)r.center.X, (int)r.center.Y);
}
