namespace Hopbeat.Platform.Ads;

/// <summary>The controls of a full-screen ad that react to a click.</summary>
public enum AdControl
{
    None = 0,
    Close = 1,
    Skip = 2,
    CallToAction = 3,
}
