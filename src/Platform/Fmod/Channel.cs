namespace Hopbeat.Platform.Fmod;

/// <summary>
/// A handle to one playing (or paused) sound; the default handle is none. Once the channel is
/// stopped or its sound has played to the end, every call answers <see cref="RESULT.ERR_INVALID_HANDLE"/>
/// and leaves its outputs at zero.
/// </summary>
public readonly struct Channel : IEquatable<Channel>
{
    internal readonly ChannelCore? Core;

    internal Channel(ChannelCore core)
    {
        Core = core;
    }

    public bool hasHandle() => Core != null;

    private bool Valid => Core != null && !Core.Sound.System.Released && Core.Alive;

    public RESULT isPlaying(out bool playing)
    {
        playing = false;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        playing = true;
        return RESULT.OK;
    }

    public RESULT stop()
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        Core!.Stop();
        return RESULT.OK;
    }

    public RESULT setPaused(bool paused)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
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

    /// <summary>The read position of the mixer in the sound, in milliseconds or frames.</summary>
    public RESULT getPosition(out uint position, TIMEUNIT unit)
    {
        position = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        double frames = Core!.Position;
        switch (unit)
        {
            case TIMEUNIT.PCM:
                position = (uint)frames;
                return RESULT.OK;
            case TIMEUNIT.MS:
                position = (uint)(frames * 1000 / Core.Sound.Clip.frequency + 1e-6);
                return RESULT.OK;
            case TIMEUNIT.PCMBYTES:
                position = (uint)((long)frames * Core.Sound.Clip.channels * sizeof(float));
                return RESULT.OK;
            default:
                return RESULT.ERR_INVALID_PARAM;
        }
    }

    /// <summary>Seeks; a position past the sound's end is refused.</summary>
    public RESULT setPosition(uint position, TIMEUNIT unit)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        var clip = Core!.Sound.Clip;
        double frames = unit switch
        {
            TIMEUNIT.PCM => position,
            TIMEUNIT.MS => position * (double)clip.frequency / 1000,
            TIMEUNIT.PCMBYTES => position / (double)(clip.channels * sizeof(float)),
            _ => -1,
        };
        if (frames < 0 || frames > clip.samples)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        Core.Position = frames;
        return RESULT.OK;
    }

    /// <summary>Linear gain, 1 = as recorded; above 1 amplifies (the mix is clipped at full scale).</summary>
    public RESULT setVolume(float volume)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (!float.IsFinite(volume))
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        Core!.Volume = Math.Max(0f, volume);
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

    /// <summary>A playback-rate multiplier on top of the frequency.</summary>
    public RESULT setPitch(float pitch)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (!float.IsFinite(pitch) || pitch < 0 || pitch > 16)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        Core!.Pitch = pitch;
        Core.Apply();
        return RESULT.OK;
    }

    public RESULT getPitch(out float pitch)
    {
        pitch = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        pitch = Core!.Pitch;
        return RESULT.OK;
    }

    /// <summary>The playback rate in Hz; it starts at the sound's own rate.</summary>
    public RESULT setFrequency(float frequency)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (!float.IsFinite(frequency) || frequency < 0 || frequency > 16f * Core!.Sound.Clip.frequency)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        Core.Frequency = frequency;
        Core.Apply();
        return RESULT.OK;
    }

    public RESULT getFrequency(out float frequency)
    {
        frequency = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        frequency = Core!.Frequency;
        return RESULT.OK;
    }

    public RESULT setMute(bool mute)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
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

    /// <summary>
    /// Hangs a unit on the channel: at <see cref="CHANNELCONTROL_DSP_INDEX.TAIL"/> (the input end) it
    /// hears the sound before the channel's volume; at the head or the fader, after it. A unit hangs
    /// on one channel at a time: adding it elsewhere moves it.
    /// </summary>
    public RESULT addDSP(int index, DSP dsp)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (dsp.Core == null || !dsp.Core.Valid || !ReferenceEquals(dsp.Core.System, Core!.Sound.System))
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (index < CHANNELCONTROL_DSP_INDEX.TAIL)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        // Index 0 is the head, nearest the output; the fader sits just behind it.
        bool postFader = index is CHANNELCONTROL_DSP_INDEX.HEAD or CHANNELCONTROL_DSP_INDEX.FADER or 0;
        dsp.Core.Attach(Core, postFader);
        return RESULT.OK;
    }

    public RESULT removeDSP(DSP dsp)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (dsp.Core == null || !ReferenceEquals(dsp.Core.Channel, Core))
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        dsp.Core.Detach();
        return RESULT.OK;
    }

    public RESULT getNumDSPs(out int count)
    {
        count = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        count = Core!.Dsps.Count;
        return RESULT.OK;
    }

    public RESULT getChannelGroup(out ChannelGroup group)
    {
        group = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        group = new ChannelGroup(Core!.Group);
        return RESULT.OK;
    }

    public RESULT getCurrentSound(out Sound sound)
    {
        sound = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        sound = new Sound(Core!.Sound);
        return RESULT.OK;
    }

    public bool Equals(Channel other) => ReferenceEquals(Core, other.Core);

    public override bool Equals(object? obj) => obj is Channel c && Equals(c);

    public override int GetHashCode() => Core?.GetHashCode() ?? 0;

    public static bool operator ==(Channel a, Channel b) => a.Equals(b);

    public static bool operator !=(Channel a, Channel b) => !a.Equals(b);
}
