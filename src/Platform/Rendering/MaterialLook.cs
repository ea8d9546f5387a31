using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Everything about a material that shows on screen, as a value. Two materials with the same look
/// draw alike, so a renderer may draw them in one batch even when they are separate objects (a
/// tile's copy that an animation recoloured and then put back, for instance).
/// </summary>
public readonly record struct MaterialLook(
    Color color,
    Texture2D? mainTexture,
    Vector2 mainTextureOffset,
    Vector2 mainTextureScale,
    BlendMode blendMode,
    Color emissionColor,
    float specular,
    float shininess,
    float rim,
    bool unlit,
    bool doubleSided);
