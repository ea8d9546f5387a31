namespace Hopbeat.Platform.UI;

/// <summary>Children are drawn and hit only inside this element's rectangle; the element's own graphic still draws.</summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;
}
