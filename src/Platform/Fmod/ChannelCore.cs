namespace Hopbeat.Platform.Fmod;

/// <summary>
/// The state behind a <see cref="Channel"/>: one voice in the engine mixer playing one sound. It
/// dies when stopped or when the mixer plays a non-looping sound to its end; a dead channel
/// answers every call with <see cref="RESULT.ERR_INVALID_HANDLE"/>.
/// </summary>
internal sealed class ChannelCore
{
    private bool _stopped;

    public ChannelCore(SoundCore sound, GroupCore group)
    {
        Sound = sound;
        Group = group;
        Frequency = sound.Clip.frequency;
        Voice = new Voice { Owner = this };
        Voice.Reset(sound.Clip.Pcm);
        Voice.Loop = sound.Loops;
    }

    public SoundCore Sound { get; }
    public GroupCore Group { get; set; }
    public Voice Voice { get; }
    public float Volume = 1f;
    public float Pitch = 1f;
    public float Frequency;
    public bool Mute;
    public bool Paused;
    public readonly List<DspCore> Dsps = new();

    private object Gate => Sound.System.Mixer.Gate;

    public bool Alive
    {
        get
        {
            if (_stopped)
            {
                return false;
            }
            lock (Gate)
            {
                if (Voice.Playing)
                {
                    return true;
                }
            }
            _stopped = true; // played to its end
            return false;
        }
    }

    /// <summary>The gain the mixer applies, from the channel's and its group's volume and mute.</summary>
    public float Gain => Mute || Group.Mute ? 0f : Volume * Group.Volume;

    /// <summary>Hands the settings to the mixer's voice; starts or holds it by the pause flags.</summary>
    public void Apply()
    {
        var mixer = Sound.System.Mixer;
        lock (Gate)
        {
            if (!Voice.Playing)
            {
                return;
            }
            Voice.Gain = Gain;
            Voice.Pitch = Pitch * Frequency / Sound.Clip.frequency;
            bool hold = Paused || Group.Paused;
            if (hold && !Voice.Paused)
            {
                Voice.Paused = true;
                mixer.Deactivate(Voice);
            }
            else if (!hold && (Voice.Paused || Voice.ListIndex < 0))
            {
                Voice.Paused = false;
                mixer.Activate(Voice);
            }
        }
    }

    /// <summary>Starts the voice, paused or not; false when the mixer has no room.</summary>
    public bool Start(bool paused)
    {
        Paused = paused;
        lock (Gate)
        {
            Voice.Playing = true;
            Voice.Paused = true;
        }
        Apply();
        lock (Gate)
        {
            return Voice.Playing;
        }
    }

    public void Stop()
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        lock (Gate)
        {
            Voice.Playing = false;
            Voice.Paused = false;
            Sound.System.Mixer.Deactivate(Voice);
        }
        foreach (var d in Dsps.ToArray())
        {
            d.Detach();
        }
        Sound.System.Channels.Remove(this);
    }

    /// <summary>The read position in frames of the sound.</summary>
    public double Position
    {
        get
        {
            lock (Gate)
            {
                return Voice.Position;
            }
        }
        set
        {
            lock (Gate)
            {
                Voice.Position = value;
                Voice.Unwrapped = value;
                Voice.Ended = false;
                Voice.Pcm?.Want((long)value);
            }
        }
    }
}
