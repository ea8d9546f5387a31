namespace Hopbeat.Platform.Ads;

/// <summary>What the house networks have been asked to do, for tests, benchmarks and the log.</summary>
public sealed class AdCounters
{
    public int InterstitialLoads { get; internal set; }
    public int RewardedLoads { get; internal set; }
    public int BannerLoads { get; internal set; }
    public int NativeLoads { get; internal set; }
    public int PrimaryShows { get; internal set; }
    public int SecondaryShows { get; internal set; }
    public int Rewards { get; internal set; }
    public int Clicks { get; internal set; }
}
