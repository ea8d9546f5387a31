using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>A directional light: it shines along its transform's forward.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.97f, 0.92f);
    public float intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    public override void OnEnable() => RenderWorld.Add(engine.Rendering.lights, this);

    public override void OnDisable() => engine.Rendering.lights.Remove(this);
}
