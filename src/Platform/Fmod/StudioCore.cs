namespace Hopbeat.Platform.Fmod;

/// <summary>The state behind a <see cref="StudioSystem"/>: whether it was initialised, and its low-level system.</summary>
internal sealed class StudioCore
{
    public SystemCore? LowLevel;
    public bool Released;
}
