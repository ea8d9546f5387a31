namespace Hopbeat.Platform;

/// <summary>How a material or particle system mixes with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Writes depth; drawn first.</summary>
    Opaque,

    /// <summary>Alpha blended, drawn after opaque objects from back to front.</summary>
    Transparent,

    /// <summary>Adds its colour (glows, sparks), drawn with the transparent objects.</summary>
    Additive,
}
