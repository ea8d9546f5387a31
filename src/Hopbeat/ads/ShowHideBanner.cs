using Hopbeat.Platform;

namespace Hopbeat.Ads;

/// <summary>A banner switch that scenes carry; it does nothing on its own.</summary>
public class ShowHideBanner : Component
{
    public bool hide;

    public override void Update() { }
}
