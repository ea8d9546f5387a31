namespace Hopbeat.Platform.Ads;

/// <summary>What a load asks for. The house networks target nothing, so a default request is all there is.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}
