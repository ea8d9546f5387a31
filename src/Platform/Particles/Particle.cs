using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;
    public float size;
    public Color color;
    public float rotation;

    public readonly float normalizedAge => lifetime <= 0f ? 1f : age / lifetime;
}
