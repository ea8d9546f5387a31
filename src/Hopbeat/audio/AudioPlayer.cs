using System.Collections;
using Hopbeat.Platform;
using Hopbeat.Platform.Fmod;

namespace Hopbeat.Audio;

/// <summary>
/// Plays one sound on one channel of the process-wide audio system: started paused, then after a
/// delay or on demand; position, length, volume, pitch and mute as properties in explicit units,
/// and a smoothed position recomputed every frame. Reads on a missing or finished channel give 0.
/// </summary>
public sealed class AudioPlayer : Component
{
    private Sound _soundObj;
    private Channel _channelObj;
    private ChannelGroup _channelGroupObj;
    private double _timeSecSmooth;
    private int _timePcmSmooth;

    public double Time_sec_smooth => _timeSecSmooth;
    public int Time_pcm_smooth => _timePcmSmooth;

    public Sound SoundObj => _soundObj;
    public Channel ChannelObj => _channelObj;

    /// <summary>The group new channels play in; none means the master group. The player never releases it.</summary>
    public ChannelGroup GetChannelGroupObj
    {
        get => _channelGroupObj;
        set => _channelGroupObj = value;
    }

    public bool Mute
    {
        get
        {
            _channelObj.getMute(out bool mute);
            return mute;
        }
        set => _channelObj.setMute(value);
    }

    public int Channels
    {
        get
        {
            _soundObj.getFormat(out _, out _, out int channels, out _);
            return channels;
        }
    }

    public float Time_sec
    {
        get
        {
            _channelObj.getPosition(out uint ms, TIMEUNIT.MS);
            return ms / 1000f;
        }
        set
        {
            // A negative or undefined time would wrap round to a seek near 49 days.
            if (float.IsNaN(value))
            {
                return;
            }
            double ms = Math.Clamp(Math.Truncate(value * 1000.0), 0, uint.MaxValue);
            _channelObj.setPosition((uint)ms, TIMEUNIT.MS);
        }
    }

    public int Time_pcm
    {
        get
        {
            _channelObj.getPosition(out uint pcm, TIMEUNIT.PCM);
            return (int)pcm;
        }
        set => _channelObj.setPosition((uint)Math.Max(0, value), TIMEUNIT.PCM);
    }

    public float Volume
    {
        get
        {
            _channelObj.getVolume(out float volume);
            return volume;
        }
        set => _channelObj.setVolume(value);
    }

    public float Pitch
    {
        get
        {
            _channelObj.getPitch(out float pitch);
            return pitch;
        }
        set => _channelObj.setPitch(value);
    }

    public int Length_pcm
    {
        get
        {
            _soundObj.getLength(out uint length, TIMEUNIT.PCM);
            return (int)length;
        }
    }

    public float Length_sec
    {
        get
        {
            _soundObj.getLength(out uint length, TIMEUNIT.MS);
            return length / 1000f;
        }
    }

    public int Frequency
    {
        get
        {
            _channelObj.getFrequency(out float frequency);
            return (int)frequency;
        }
    }

    /// <summary>Takes a sound and starts it, paused, on a new channel; a channel from an earlier sound is stopped.</summary>
    public void SetSound(Sound sound)
    {
        // Voices are finite: a channel left paused would hold one for ever.
        _channelObj.stop();
        _channelObj = default;
        _soundObj = sound;
        FmodManager.fmodSystem.playSound(sound, _channelGroupObj, true, out _channelObj);
    }

    public void PlayDelayed(float delay) => StartCoroutine(PlayAfter(delay));

    private IEnumerator PlayAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        _channelObj.setPaused(false);
    }

    public void Pause() => _channelObj.setPaused(true);

    public void UnPause() => _channelObj.setPaused(false);

    public bool IsPaused()
    {
        _channelObj.getPaused(out bool paused);
        return paused;
    }

    public override void Update()
    {
        float f = 0;
        _channelObj.getFrequency(out f);
        double dt = Time.deltaTime;
        _channelObj.getPosition(out uint reported, TIMEUNIT.PCM);
        double p = (int)reported;
        double s = _timePcmSmooth;
        double m = s + (p - s) * Math.Clamp(3 * dt, 0, 1);
        double a = 2 * ((int)f / 3.0 * dt);
        _timePcmSmooth = (int)m + (int)a;

        _soundObj.getLength(out uint lengthPcm, TIMEUNIT.PCM);
        _soundObj.getLength(out uint lengthMs, TIMEUNIT.MS);
        int lp = (int)lengthPcm;
        // No sound, no length: the position is 0 rather than a division by zero.
        _timeSecSmooth = lp > 0 ? _timePcmSmooth / (double)lp * (double)(lengthMs / 1000f) : 0;
    }

    public override void OnDestroy()
    {
        _channelObj.stop();
        _channelObj = default;
    }
}
