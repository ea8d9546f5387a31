namespace Hopbeat.Platform;

/// <summary>Base of the physics shapes. A trigger collider reports entries instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
