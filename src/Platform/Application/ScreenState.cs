namespace Hopbeat.Platform;

/// <summary>The size of the window (or the headless frame) in pixels.</summary>
public sealed class ScreenState
{
    public int width { get; private set; } = 540;
    public int height { get; private set; } = 960;
    public float dpi { get; set; } = 96f;

    public void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
