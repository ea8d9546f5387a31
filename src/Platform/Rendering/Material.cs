using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// How a surface looks under the lit shader: base colour, an optional texture with offset and
/// scale, transparency, emission (unlit glow added on top), and the strength of the specular
/// highlight and the rim light. Renderers share a material until one asks for its own copy
/// (<see cref="MeshRenderer.material"/>), so recolouring one tile leaves the others alone.
/// </summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public Vector2 mainTextureScale = Vector2.One;
    public BlendMode blendMode = BlendMode.Opaque;
    public Color emissionColor = Color.black;

    /// <summary>0 turns the highlight off.</summary>
    public float specular = 0.35f;

    /// <summary>Highlight tightness (Blinn-Phong exponent).</summary>
    public float shininess = 24f;

    /// <summary>Light along silhouettes so shapes read against a dark background.</summary>
    public float rim = 0.25f;

    /// <summary>Ignores the light and fog: the colour is drawn as is.</summary>
    public bool unlit;

    /// <summary>Draw both faces (for planes and quads seen from behind).</summary>
    public bool doubleSided;

    public Material(string name = "Material")
    {
        this.name = name;
    }

    public Material(Material source)
    {
        name = source.name;
        CopyFrom(source);
    }

    public bool isTransparent => blendMode != BlendMode.Opaque;

    /// <summary>What this material looks like now, as a value that compares equal for materials that draw alike.</summary>
    public MaterialLook look => new(color, mainTexture, mainTextureOffset, mainTextureScale, blendMode, emissionColor,
        specular, shininess, rim, unlit, doubleSided);

    public void CopyFrom(Material s)
    {
        color = s.color;
        mainTexture = s.mainTexture;
        mainTextureOffset = s.mainTextureOffset;
        mainTextureScale = s.mainTextureScale;
        blendMode = s.blendMode;
        emissionColor = s.emissionColor;
        specular = s.specular;
        shininess = s.shininess;
        rim = s.rim;
        unlit = s.unlit;
        doubleSided = s.doubleSided;
    }

    public override string ToString() => $"Material '{name}'";
}
