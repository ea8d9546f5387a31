namespace Hopbeat.Platform;

public enum CurveInterpolation
{
    Linear,

    /// <summary>Eases in and out of every key (smoothstep between neighbours).</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}
