namespace Hopbeat.Platform.UI;

/// <summary>Makes the element as large as its layout group's children need (a scroll list's content, a growing panel).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode
    {
        Unconstrained,
        PreferredSize,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}
