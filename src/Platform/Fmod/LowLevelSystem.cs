namespace Hopbeat.Platform.Fmod;

/// <summary>
/// A handle to the low-level system, handed out by <see cref="StudioSystem.getLowLevelSystem"/>:
/// sounds, channels, groups and spectrum units are made through it. It plays through the engine's
/// own mixer, so it reaches the same output device (or the null device) as everything else.
/// </summary>
public readonly struct LowLevelSystem : IEquatable<LowLevelSystem>
{
    internal readonly SystemCore? Core;

    internal LowLevelSystem(SystemCore core)
    {
        Core = core;
    }

    public bool hasHandle() => Core != null;

    private bool Valid => Core != null && !Core.Released;

    /// <summary>
    /// Decodes a file into a sound: OGG Vorbis and WAV by our decoders, other formats through
    /// ffmpeg. <see cref="MODE.CREATESTREAM"/> on an OGG file decodes it while it plays; otherwise the
    /// whole file is decoded first.
    /// </summary>
    public RESULT createSound(string? path, MODE mode, out Sound sound)
    {
        sound = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (string.IsNullOrEmpty(path))
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        if (Directory.Exists(path) || !File.Exists(path))
        {
            Log.Warning($"audio: no sound file at '{path}'");
            return RESULT.ERR_FILE_NOTFOUND;
        }
        // A pipe or a device reads as empty here; opening one to decode it could block for ever.
        if (new FileInfo(path).Length < 44)
        {
            Log.Warning($"audio: '{path}' is empty or not a regular file");
            return RESULT.ERR_FILE_BAD;
        }
        string ext = Path.GetExtension(path).ToLowerInvariant();
        var type = ext switch
        {
            ".ogg" or ".oga" => SOUND_TYPE.OGGVORBIS,
            ".wav" => SOUND_TYPE.WAV,
            _ => SOUND_TYPE.OTHER,
        };
        AudioClip clip;
        try
        {
            bool stream = (mode & MODE.CREATESTREAM) != 0 && type == SOUND_TYPE.OGGVORBIS;
            clip = AudioClip.FromFile(path, stream);
        }
        catch (AudioDecodeException e)
        {
            Log.Warning($"audio: cannot make a sound of '{path}': {e.Message}");
            return type == SOUND_TYPE.OTHER ? RESULT.ERR_FORMAT : RESULT.ERR_FILE_BAD;
        }
        var core = new SoundCore(Core!, clip, mode, type);
        Core!.Sounds.Add(core);
        sound = new Sound(core);
        return RESULT.OK;
    }

    /// <summary>Starts a sound on a new channel in a group (the master group when none is given).</summary>
    public RESULT playSound(Sound sound, ChannelGroup group, bool paused, out Channel channel)
    {
        channel = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        var s = sound.Core;
        if (s == null || s.Released || !ReferenceEquals(s.System, Core))
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        var g = group.Core;
        if (g != null && (!g.Valid || !ReferenceEquals(g.System, Core)))
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (Core!.LiveChannels() >= Core.MaxChannels)
        {
            return RESULT.ERR_CHANNEL_ALLOC;
        }
        var c = new ChannelCore(s, g ?? Core.Master);
        Core.Channels.Add(c);
        if (!c.Start(paused))
        {
            Core.Channels.Remove(c);
            return RESULT.ERR_CHANNEL_ALLOC;
        }
        channel = new Channel(c);
        return RESULT.OK;
    }

    public RESULT createDSPByType(DSP_TYPE type, out DSP dsp)
    {
        dsp = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if (type != DSP_TYPE.FFT)
        {
            return RESULT.ERR_UNSUPPORTED;
        }
        var core = new DspCore(Core!);
        Core!.Dsps.Add(core);
        dsp = new DSP(core);
        return RESULT.OK;
    }

    public RESULT createChannelGroup(string? name, out ChannelGroup group)
    {
        group = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        var core = new GroupCore(Core!, name ?? "", isMaster: false);
        Core!.Groups.Add(core);
        group = new ChannelGroup(core);
        return RESULT.OK;
    }

    public RESULT getMasterChannelGroup(out ChannelGroup group)
    {
        group = default;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        group = new ChannelGroup(Core!.Master);
        return RESULT.OK;
    }

    /// <summary>Channels playing or paused now.</summary>
    public RESULT getChannelsPlaying(out int channels)
    {
        channels = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        channels = Core!.LiveChannels();
        return RESULT.OK;
    }

    /// <summary>The output rate of the mixer it plays through.</summary>
    public RESULT getSoftwareFormat(out int sampleRate)
    {
        sampleRate = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        sampleRate = Core!.Mixer.Rate;
        return RESULT.OK;
    }

    /// <summary>Stops every channel and frees every sound, group and unit made through it.</summary>
    public RESULT release()
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        Core!.Release();
        return RESULT.OK;
    }

    public bool Equals(LowLevelSystem other) => ReferenceEquals(Core, other.Core);

    public override bool Equals(object? obj) => obj is LowLevelSystem s && Equals(s);

    public override int GetHashCode() => Core?.GetHashCode() ?? 0;

    public static bool operator ==(LowLevelSystem a, LowLevelSystem b) => a.Equals(b);

    public static bool operator !=(LowLevelSystem a, LowLevelSystem b) => !a.Equals(b);
}
