namespace Hopbeat.Platform.UI;

/// <summary>
/// Keeps an element over the whole of its canvas, whatever its parents' places and scales: the
/// dimmer behind a pop-up stays edge to edge when the block it belongs to is shrunk to fit the
/// window. Its children lay out in that full rectangle, so a card anchored to its middle sits in
/// the middle of the window.
/// </summary>
public sealed class CoverCanvas : Component
{
}
