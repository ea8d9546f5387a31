namespace Hopbeat.Platform.Ads;

/// <summary>A still card that can be closed after a moment, or a video that counts down.</summary>
public enum AdOverlayKind
{
    Interstitial = 0,
    Video = 1,
}
