namespace Hopbeat.Platform.UI;

/// <summary>Sizes a child of a layout group: preferred sizes (negative = not set) and whether the group skips it.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float minWidth = -1f;
    public float minHeight = -1f;
}
