namespace Hopbeat.Platform.UI;

/// <summary>One laid-out line of a text: a range of its characters, its width and its offset from the rectangle's left, in canvas units.</summary>
public readonly record struct TextLine(int start, int length, float width, float x);
