namespace Hopbeat.Platform.UI;

/// <summary>Children are drawn and hit only inside this element's rectangle.</summary>
public sealed class RectMask2D : Component
{
}
