namespace Hopbeat.Platform;

public sealed partial class Engine
{
    /// <summary>Cameras, renderers, lights, particles and animators of this engine, and its render settings.</summary>
    public RenderWorld Rendering { get; private set; } = null!;
}
