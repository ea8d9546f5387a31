namespace Hopbeat.Platform;

public enum FilterMode
{
    Point,
    Bilinear,

    /// <summary>Bilinear with mipmaps: smooth when the texture is seen small or at an angle.</summary>
    Trilinear,
}
