namespace Hopbeat.Ads;

/// <summary>The banner size a scene asks for.</summary>
public enum AdSizes
{
    /// <summary>The standard banner strip.</summary>
    Banner = 0,

    /// <summary>The full-width banner whose height follows the screen.</summary>
    SmartBanner = 1,
}
