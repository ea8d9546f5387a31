namespace Hopbeat.Platform;

/// <summary>A component whose colour an animation clip can drive (UI images, texts and the like).</summary>
public interface IAnimatedColor
{
    Color animatedColor { get; set; }
}
