using System.Globalization;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// How one house network behaves: how often a load fills, how long it takes, and the switches
/// that make it deterministic. The generator is seeded, so a seed gives the same fills each run.
/// </summary>
public sealed class AdNetworkControl
{
    private Random _rng;

    internal AdNetworkControl(string name, AdSettings settings, int seed)
    {
        Name = name;
        FillRate = Math.Clamp(settings.GetFloat($"ads.{name}.fill-rate", settings.GetFloat("ads.fill-rate", 0.9f)), 0f, 1f);
        LoadDelay = Math.Max(0f, settings.GetFloat($"ads.{name}.load-delay", settings.GetFloat("ads.load-delay", name == "primary" ? 1.5f : 2f)));
        RetryDelay = Math.Max(1f, settings.GetFloat($"ads.{name}.retry-delay", 30f));
        InstantLoads = settings.GetBool("ads.instant", false);
        Force = ParseForce(settings.Get($"ads.{name}.force", settings.Get("ads.force", "")));
        _rng = new Random(seed);
    }

    private static AdFill ParseForce(string s) => s.Trim().ToLowerInvariant() switch
    {
        "fill" or "always" => AdFill.Always,
        "fail" or "never" or "nofill" => AdFill.Never,
        _ => AdFill.ByRate,
    };

    /// <summary>"primary" or "secondary".</summary>
    public string Name { get; }

    /// <summary>The share of loads that fill, 0 to 1.</summary>
    public float FillRate { get; set; }

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public float LoadDelay { get; set; }

    /// <summary>Seconds before the secondary network tries again after a load that did not fill.</summary>
    public float RetryDelay { get; set; }

    /// <summary>Loads answer on the next frame.</summary>
    public bool InstantLoads { get; set; }

    public AdFill Force { get; set; }

    public void Reseed(int seed) => _rng = new Random(seed);

    internal float CurrentDelay => InstantLoads ? 0f : LoadDelay;

    internal bool DecideFill() => Force switch
    {
        AdFill.Always => true,
        AdFill.Never => false,
        _ => _rng.NextDouble() < FillRate,
    };

    internal int NextInt(int max) => _rng.Next(max);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name}: fill {FillRate:0.##}, delay {LoadDelay:0.##}s, {Force}{(InstantLoads ? ", instant" : "")}");
}
