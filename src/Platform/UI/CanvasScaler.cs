using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>
/// Sizes a canvas for the window. With <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas is
/// laid out at the reference resolution's width, height or a blend (<see cref="matchWidthOrHeight"/>:
/// 0 = width, 1 = height, blended in log space so halving one axis and doubling the other cancel),
/// then scaled to the window. <see cref="ScaleMode.ConstantPixelSize"/> uses a fixed factor.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit for a window of the given size.</summary>
    public float ComputeScale(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return scaleFactor > 0f ? scaleFactor : 1f;
        }
        float rx = referenceResolution.X > 0f ? width / referenceResolution.X : 1f;
        float ry = referenceResolution.Y > 0f ? height / referenceResolution.Y : 1f;
        float s = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
        return s > 1e-4f ? s : 1e-4f;
    }
}
