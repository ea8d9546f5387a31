namespace Hopbeat.Platform;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves (trails, sparks).</summary>
    World,
}
