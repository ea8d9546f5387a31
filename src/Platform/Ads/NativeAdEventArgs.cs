namespace Hopbeat.Platform.Ads;

/// <summary>The payload of a native ad's loaded notification.</summary>
public sealed class NativeAdEventArgs : EventArgs
{
    internal NativeAdEventArgs(UnifiedNativeAd ad) => nativeAd = ad;

    public UnifiedNativeAd nativeAd { get; }
}
