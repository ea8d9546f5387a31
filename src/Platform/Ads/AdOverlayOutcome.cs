namespace Hopbeat.Platform.Ads;

/// <summary>How a full-screen ad ended.</summary>
public enum AdOverlayOutcome
{
    /// <summary>A card closed with its close control.</summary>
    Closed = 0,

    /// <summary>A video left before its end.</summary>
    Skipped = 1,

    /// <summary>A video watched to its end, then closed.</summary>
    Finished = 2,
}
