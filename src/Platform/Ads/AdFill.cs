namespace Hopbeat.Platform.Ads;

/// <summary>Whether a network fills its loads by its fill rate, always, or never (tests, demos).</summary>
public enum AdFill
{
    ByRate = 0,
    Always = 1,
    Never = 2,
}
