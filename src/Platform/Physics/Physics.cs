/*
 * Static access to the physics system of the current engine, with no state of its own. Rays and
 * overlap tests run against shapes computed from the transforms at the moment of the call, so a
 * moved object is seen without waiting for a fixed step. The overlap methods that need a buffer
 * borrow one owned by the system and empty it again before returning.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>Rays, overlap tests and world settings of the running engine's physics.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.Everything;


    /// <summary>
    /// Looked up on every use, so a change of current engine takes effect at the next call.
    /// </summary>
    private static PhysicsSystem Sys => PhysicsSystem.Of(Engine.Current) ?? throw new InvalidOperationException("the engine has no physics system");

    public static Vector3 gravity
    {
        get => Sys.gravity;
        set => Sys.gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => Sys.queriesHitTriggers;
        set => Sys.queriesHitTriggers = value;
    }

    /// <summary>
    /// Reports the nearest hit, because the system shortens the reach to each hit it finds; on a
    /// miss hitInfo is default.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Sys.Raycast(ray, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Sys.Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Sys.Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Sys.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>Every collider touching the sphere, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var sys = Sys;
        var scratch = sys.QueryScratch;
        scratch.Clear();
        // The empty span is ignored here: a non-null list takes every match, with no cap.
        sys.OverlapSphere(position, radius, default, scratch, layerMask);
        var result = scratch.ToArray();
        // Emptied so the shared list does not keep the found colliders reachable.
        scratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers) =>
        Sys.OverlapSphere(position, radius, results, null, layerMask);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var sys = Sys;
        // One slot is enough: the count stops at 1, which already answers the question.
        var one = sys.QueryOne;
        bool any = sys.OverlapSphere(position, radius, one, null, layerMask) > 0;
        one[0] = null!;
        return any;
    }
}
