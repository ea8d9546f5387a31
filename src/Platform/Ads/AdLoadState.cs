namespace Hopbeat.Platform.Ads;

/// <summary>Where a primary network ad object stands.</summary>
public enum AdLoadState
{
    Idle = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
    Showing = 4,
    Closed = 5,
    Destroyed = 6,
}
