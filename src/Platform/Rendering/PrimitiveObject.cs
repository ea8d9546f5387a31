/*
 * Puts a MeshFilter with the shared mesh of the type and a MeshRenderer on a new object; the
 * colour overload delegates to the other one.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>Builds a game object that shows a primitive shape.</summary>
public static class PrimitiveObject
{
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString(), parent);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? new Material(type.ToString());
        return go;
    }

    public static GameObject Create(PrimitiveType type, Vector3 position, Color color, string? name = null, Transform? parent = null)
    {
        // A fresh material per call keeps the colour to this object; the position is relative to
        // the parent.
        var go = Create(type, name, new Material(name ?? type.ToString()) { color = color }, parent);
        go.transform.localPosition = position;
        return go;
    }
}
