/*
 * Makes the pieces that models are put together from: materials, primitive parts, empty group
 * nodes and spark bursts. A material from Mat can be passed to Part, and the transform of a Group
 * can be the parent of further parts, whose positions are then relative to it.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>Primitive parts with their own materials, the building blocks of the scene's models.</summary>
internal static class Shapes
{
    /// <summary>
    /// Each call makes a new material, so recolouring one part later leaves the others alone.
    /// Without an emission colour it is black, which adds no glow.
    /// </summary>
    public static Material Mat(string name, Color color, Color? emission = null, float specular = 0.35f, float rim = 0.25f)
    {
        return new Material(name)
        {
            color = color,
            emissionColor = emission ?? Color.black,
            specular = specular,
            rim = rim,
        };
    }

    public static GameObject Part(PrimitiveType type, string name, Transform parent, Material material,
        Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var go = PrimitiveObject.Create(type, name, material, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        // Without angles the rotation stays as the primitive was created.
        if (euler is { } e)
        {
            go.transform.localRotation = MathUtil.FromEuler(e.X, e.Y, e.Z);
        }
        return go;
    }

    public static GameObject Group(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        return go;
    }

    /// <summary>A one-shot spray of additive sparks that waits to be played.</summary>
    public static ParticleSystem Burst(GameObject go, int count, Color a, Color b, float speed, float lifetime, float size, bool playOnAwake)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = playOnAwake;
        ps.duration = lifetime;
        // No steady emission: the particles come from the single burst at time zero.
        ps.emissionRate = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, count) };
        ps.startLifetime = lifetime;
        ps.startLifetimeRandom = lifetime * 0.3f;
        ps.startSpeed = speed;
        ps.startSpeedRandom = speed * 0.4f;
        ps.startSize = size;
        ps.startSizeRandom = size * 0.4f;
        ps.startColor = a;
        ps.startColorAlternate = b;
        ps.gravityModifier = 0.6f;
        ps.shape = ParticleShape.Hemisphere;
        ps.shapeRadius = 0.3f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        // Full strength for the first 60 percent of a spark's life, then a fade to transparent.
        ps.colorOverLifetime = new Gradient((0f, Color.white), (0.6f, Color.white), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        // Room for two bursts, so a count of 20 allows 40 and a replay can overlap sparks still in
        // flight.
        ps.maxParticles = count * 2;
        return ps;
    }
}
