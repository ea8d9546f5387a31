namespace Hopbeat.Platform;

/// <summary>
/// A subsystem that the engine steps at fixed points of each frame (physics, tweens, audio,
/// web request completion, rendering). Systems run in the order they were added.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Before any component sees the frame: input has been read, nothing else.</summary>
    public virtual void BeginFrame() { }

    /// <summary>After the components' FixedUpdate, once per fixed step.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After the timed sequences; tweens run here.</summary>
    public virtual void AfterCoroutines() { }

    /// <summary>After LateUpdate, before drawing.</summary>
    public virtual void EndUpdate() { }

    /// <summary>Drawing, in the host's render phase.</summary>
    public virtual void Render() { }

    /// <summary>The active scene is about to be torn down.</summary>
    public virtual void SceneUnloading() { }

    /// <summary>A game object has been destroyed for good.</summary>
    public virtual void ObjectDestroyed(GameObject go) { }

    public virtual void Dispose() { }
}
