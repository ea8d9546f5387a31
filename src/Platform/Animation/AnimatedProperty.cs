namespace Hopbeat.Platform;

/// <summary>What a curve of an <see cref="AnimationClip"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, one axis per curve.</summary>
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local rotation as Euler angles in degrees, one axis per curve.</summary>
    RotationX,
    RotationY,
    RotationZ,

    /// <summary>Local scale, one axis per curve.</summary>
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>
    /// The target's colour, one channel per curve: a colour bound with
    /// <see cref="Animator.BindColor"/>, else a component implementing <see cref="IAnimatedColor"/>,
    /// else the MeshRenderer's own material colour.
    /// </summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,

    /// <summary>A named number bound with <see cref="Animator.BindFloat"/>.</summary>
    Float,
}
