namespace Hopbeat.Platform.Ads;

/// <summary>The native formats a loader can ask for.</summary>
public enum NativeAdFormat
{
    Unified = 0,
}
