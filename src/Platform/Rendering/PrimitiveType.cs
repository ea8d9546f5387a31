namespace Hopbeat.Platform;

public enum PrimitiveType
{
    /// <summary>1×1×1, centred.</summary>
    Cube,

    /// <summary>Diameter 1, centred.</summary>
    Sphere,

    /// <summary>Diameter 1, height 2, centred, along Y.</summary>
    Cylinder,

    /// <summary>Diameter 1, height 2 including the caps, centred, along Y.</summary>
    Capsule,

    /// <summary>10×10 in XZ facing +Y.</summary>
    Plane,

    /// <summary>1×1 in XY facing -Z (towards a camera looking along +Z).</summary>
    Quad,
}
