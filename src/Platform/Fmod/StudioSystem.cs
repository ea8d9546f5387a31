namespace Hopbeat.Platform.Fmod;

/// <summary>
/// A handle to the top-level audio system: made with <see cref="create"/>, started with
/// <see cref="initialize"/> (which binds it to the running engine's mixer), and the source of the
/// <see cref="LowLevelSystem"/>. Releasing it releases the low-level system too.
/// </summary>
public readonly struct StudioSystem : IEquatable<StudioSystem>
{
    internal readonly StudioCore? Core;

    private StudioSystem(StudioCore core)
    {
        Core = core;
    }

    public bool hasHandle() => Core != null;

    private bool Valid => Core != null && !Core.Released;

    /// <summary>Makes a system; the caller names the interface version it was written against.</summary>
    public static RESULT create(out StudioSystem system, uint headerVersion = VERSION.number)
    {
        system = default;
        if (headerVersion != VERSION.number)
        {
            Log.Warning($"audio: the low-level audio API is version {VERSION.number:x8}, the caller asked for {headerVersion:x8}");
            return RESULT.ERR_HEADER_MISMATCH;
        }
        system = new StudioSystem(new StudioCore());
        return RESULT.OK;
    }

    /// <summary>Starts mixing through the running engine's mixer with up to <paramref name="maxChannels"/> channels.</summary>
    public RESULT initialize(int maxChannels, STUDIO_INITFLAGS studioFlags, INITFLAGS flags, IntPtr extraDriverData)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (Core!.LowLevel != null)
        {
            return RESULT.ERR_INITIALIZED;
        }
        if (maxChannels < 1 || maxChannels > 4095)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        if (!Engine.HasCurrent || Engine.Current.GetSystem<AudioSystem>() == null)
        {
            Log.Warning("audio: the low-level audio system needs a running engine with audio");
            return RESULT.ERR_OUTPUT_INIT;
        }
        // The engine's mixer has a fixed number of voices, shared with the engine's own sources.
        Core.LowLevel = new SystemCore(AudioSystem.Current.Mixer, Math.Min(maxChannels, SoftwareMixer.MaxVoices / 2));
        return RESULT.OK;
    }

    public RESULT getLowLevelSystem(out LowLevelSystem system)
    {
        system = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (Core!.LowLevel == null)
        {
            return RESULT.ERR_UNINITIALIZED;
        }
        system = new LowLevelSystem(Core.LowLevel);
        return RESULT.OK;
    }

    public RESULT release()
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        Core!.LowLevel?.Release();
        Core.Released = true;
        return RESULT.OK;
    }

    public bool Equals(StudioSystem other) => ReferenceEquals(Core, other.Core);

    public override bool Equals(object? obj) => obj is StudioSystem s && Equals(s);

    public override int GetHashCode() => Core?.GetHashCode() ?? 0;

    public static bool operator ==(StudioSystem a, StudioSystem b) => a.Equals(b);

    public static bool operator !=(StudioSystem a, StudioSystem b) => !a.Equals(b);
}
