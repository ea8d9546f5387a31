/*
 * Carries a ray cast's result; a miss leaves it default, collider null.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;
    /// <summary>
    /// Searched anew on each read, from the collider's object upwards.
    /// </summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
