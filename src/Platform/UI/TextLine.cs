namespace Hopbeat.Platform.UI;

/// <summary>
/// One laid-out line of a text: a range of its characters, its width and its offset from the
/// rectangle's left, in canvas units; <paramref name="ellipsis"/> when the text was cut after it
/// (an ellipsis is drawn after its characters, and counts in its width).
/// </summary>
public readonly record struct TextLine(int start, int length, float width, float x, bool ellipsis = false);
