namespace Hopbeat.Platform.Ads;

/// <summary>How a secondary network placement's show ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
