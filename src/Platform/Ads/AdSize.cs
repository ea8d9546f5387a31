namespace Hopbeat.Platform.Ads;

/// <summary>
/// A banner's size in density-independent points: the standard 320×50 strip, or the adaptive
/// strip that spans the screen's width and takes its height from the screen's height.
/// </summary>
public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50, false);
    public static readonly AdSize SmartBanner = new(0, 0, true);

    private AdSize(int width, int height, bool adaptive)
    {
        Width = width;
        Height = height;
        IsAdaptive = adaptive;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsAdaptive { get; }

    public override string ToString() => IsAdaptive ? "adaptive" : $"{Width}x{Height}";
}
