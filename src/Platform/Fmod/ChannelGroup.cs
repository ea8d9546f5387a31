/*
 * Wraps a GroupCore in a small value handle, so that copies of the handle all act on the same
 * group. Calls that return a RESULT first check that the group and its system are still alive, and
 * answer ERR_INVALID_HANDLE if not. Setters store the value in the core and then call its Apply,
 * which passes it on to the live channels; getters read the stored value back.
 */
namespace Hopbeat.Platform.Fmod;

/// <summary>A handle to a group of channels (or the system's master group); the default handle is none.</summary>
public readonly struct ChannelGroup : IEquatable<ChannelGroup>
{
    internal readonly GroupCore? Core;

    internal ChannelGroup(GroupCore core)
    {
        Core = core;
    }

    /// <summary>
    /// Tells only whether the handle was ever given a group; it stays true after release, when the
    /// other calls fail.
    /// </summary>
    public bool hasHandle() => Core != null;

    private bool Valid => Core != null && Core.Valid;

    /// <summary>Stops every channel in the group.</summary>
    public RESULT stop()
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        Core!.Stop();
        return RESULT.OK;
    }

    /// <summary>Frees the group; its channels move to the master group. The master group cannot be released.</summary>
    public RESULT release()
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (Core!.IsMaster)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        Core.Release();
        return RESULT.OK;
    }

    public RESULT setVolume(float volume)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        // Zero is allowed and there is no upper limit, so 2 doubles the gain; NaN and infinities
        // are refused before they can reach the mixer.
        if (!float.IsFinite(volume) || volume < 0)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        Core!.Volume = volume;
        Core.Apply();
        return RESULT.OK;
    }

    public RESULT getVolume(out float volume)
    {
        volume = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        volume = Core!.Volume;
        return RESULT.OK;
    }

    public RESULT setMute(bool mute)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        // Muting makes each member's gain 0 but leaves Volume as it was, so unmuting restores the
        // old level.
        Core!.Mute = mute;
        Core.Apply();
        return RESULT.OK;
    }

    public RESULT getMute(out bool mute)
    {
        mute = false;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        mute = Core!.Mute;
        return RESULT.OK;
    }

    public RESULT setPaused(bool paused)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        // A channel is held while its own flag or the group's is set, so unpausing the group
        // leaves individually paused channels held.
        Core!.Paused = paused;
        Core.Apply();
        return RESULT.OK;
    }

    public RESULT getPaused(out bool paused)
    {
        paused = false;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        paused = Core!.Paused;
        return RESULT.OK;
    }

    public RESULT getNumChannels(out int count)
    {
        count = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        // Members skips channels that have stopped or played out, but paused ones count.
        count = Core!.Members().Count();
        return RESULT.OK;
    }

    public bool Equals(ChannelGroup other) => ReferenceEquals(Core, other.Core);

    public override bool Equals(object? obj) => obj is ChannelGroup g && Equals(g);

    public override int GetHashCode() => Core?.GetHashCode() ?? 0;

    public static bool operator ==(ChannelGroup a, ChannelGroup b) => a.Equals(b);

    public static bool operator !=(ChannelGroup a, ChannelGroup b) => !a.Equals(b);
}
