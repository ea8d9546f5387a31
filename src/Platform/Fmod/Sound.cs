/*
 * Wraps a SoundCore in a value handle that reports the sound's length, format and rate from its
 * clip, and can free it. Queries set their out values to zero or unknown first, so a failed call
 * still leaves them defined.
 */
namespace Hopbeat.Platform.Fmod;

/// <summary>A handle to a decoded (or streaming) sound; the default handle is no sound.</summary>
public readonly struct Sound : IEquatable<Sound>
{
    internal readonly SoundCore? Core;

    internal Sound(SoundCore core)
    {
        Core = core;
    }

    public bool hasHandle() => Core != null;

    /// <summary>
    /// The system is checked too, because a sound cannot be used once the system that made it is
    /// released.
    /// </summary>
    private bool Valid => Core != null && !Core.Released && !Core.System.Released;

    public RESULT getLength(out uint length, TIMEUNIT unit)
    {
        length = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        var clip = Core!.Clip;
        switch (unit)
        {
            case TIMEUNIT.PCM:
                length = (uint)clip.samples;
                return RESULT.OK;
            case TIMEUNIT.MS:
                // The long constant keeps the product from overflowing 32 bits; the division drops
                // the fraction, so 100000 samples at 44100 Hz give 2267 ms.
                length = (uint)(clip.samples * 1000L / clip.frequency);
                return RESULT.OK;
            case TIMEUNIT.PCMBYTES:
                // Counts bytes as decoded floats, not as file size: 10 samples in stereo are 10 ×
                // 2 × 4 = 80. Sizes beyond uint are capped at its maximum instead of wrapping.
                length = (uint)Math.Min(uint.MaxValue, (long)clip.samples * clip.channels * sizeof(float));
                return RESULT.OK;
            default:
                return RESULT.ERR_INVALID_PARAM;
        }
    }

    public RESULT getFormat(out SOUND_TYPE type, out SOUND_FORMAT format, out int channels, out int bits)
    {
        type = SOUND_TYPE.UNKNOWN;
        format = SOUND_FORMAT.NONE;
        channels = 0;
        bits = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        type = Core!.Type;
        format = SOUND_FORMAT.PCMFLOAT;
        channels = Core.Clip.channels;
        // Matches the float format above, whatever bit depth the source file had.
        bits = 32;
        return RESULT.OK;
    }

    /// <summary>The rate the sound was recorded at, and the priority (always 128).</summary>
    public RESULT getDefaults(out float frequency, out int priority)
    {
        frequency = 0;
        priority = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        frequency = Core!.Clip.frequency;
        priority = 128;
        return RESULT.OK;
    }

    /// <summary>Frees the sound; channels playing it stop.</summary>
    public RESULT release()
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        Core!.Release();
        return RESULT.OK;
    }

    /// <summary>
    /// Handles are equal when they share a core, so two sounds made from one file differ, while two
    /// default handles are equal and hash to 0.
    /// </summary>
    public bool Equals(Sound other) => ReferenceEquals(Core, other.Core);

    public override bool Equals(object? obj) => obj is Sound s && Equals(s);

    public override int GetHashCode() => Core?.GetHashCode() ?? 0;

    public static bool operator ==(Sound a, Sound b) => a.Equals(b);

    public static bool operator !=(Sound a, Sound b) => !a.Equals(b);
}
