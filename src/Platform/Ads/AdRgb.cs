namespace Hopbeat.Platform.Ads;

/// <summary>An opaque colour of a creative, kept free of any drawing library.</summary>
public readonly record struct AdRgb(byte R, byte G, byte B)
{
    public static AdRgb Lerp(AdRgb a, AdRgb b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new AdRgb(
            (byte)(a.R + (b.R - a.R) * t),
            (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t));
    }
}
