using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>The topmost graphic under the pointer.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject is not null;
}
