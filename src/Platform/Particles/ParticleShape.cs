namespace Hopbeat.Platform;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/> along forward (+Z), spreading by <see cref="ParticleSystem.shapeAngle"/>.</summary>
    Cone,

    /// <summary>From inside a sphere, outwards in every direction.</summary>
    Sphere,

    /// <summary>From inside a sphere, upwards in a hemisphere (+Y).</summary>
    Hemisphere,
}
