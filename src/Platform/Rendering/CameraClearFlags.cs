namespace Hopbeat.Platform;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,

    /// <summary>A vertical gradient from <see cref="Camera.skyTopColor"/> to <see cref="Camera.skyBottomColor"/>.</summary>
    Gradient,

    /// <summary>Keep the colour, clear depth: draws on top of earlier cameras.</summary>
    Depth,

    /// <summary>Keep colour and depth.</summary>
    Nothing,
}
