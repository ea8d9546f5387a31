namespace Hopbeat.Platform.UI;

/// <summary>Draws the object's text four times behind it, offset diagonally, for an outline.</summary>
public sealed class Outline : Shadow
{
}
