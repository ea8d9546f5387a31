namespace Hopbeat.Platform;

/// <summary>Resolves a video id of the real video site to one file with picture and sound.</summary>
public interface IRealSiteResolver
{
    Task<ResolvedVideo> ResolveAsync(string id, CancellationToken cancel);
}
