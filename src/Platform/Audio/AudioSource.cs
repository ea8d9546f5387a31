namespace Hopbeat.Platform;

/// <summary>
/// Plays a clip through the engine's mixer: play, pause, resume, stop, seek, volume, pitch, mute,
/// loop, and one-shot sounds that overlap the clip and each other. While playing, <see cref="time"/>
/// is the position being heard: read from the output frame the device says it is playing and the
/// record of which clip samples went into which output frames, never going back, the player's
/// audio offset taken off. On the null device it follows engine time exactly.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly Voice _voice = new();
    private AudioSystem? _system;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private bool _seekPending;
    private double _lastHeard;
    private int _cachedFrame = -1;
    private double _cachedTime;
    private bool _warnedNoClip;
    private bool _warnedBusy;
    private AudioAnalysis? _analysis;
    private MusicClock? _clock;

    public AudioSource()
    {
        _voice.Owner = this;
    }

    /// <summary>The clock of this source's sound: its position as heard. The same object for the source's life.</summary>
    public MusicClock clock => _clock ??= new MusicClock(this);

    /// <summary>Plays the clip as soon as the source is enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Where a mixer asset would route it; kept for scenes, sound goes straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    private AudioSystem System => _system ??= engine.GetSystem<AudioSystem>() ?? throw new InvalidOperationException("the engine has no audio system");
    private SoftwareMixer Mixer => System.Mixer;

    /// <summary>The clip; changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }
            Stop();
            _clip = value;
            lock (Mixer.Gate)
            {
                _voice.Reset(value?.Pcm);
                ApplyParameters();
            }
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            lock (Mixer.Gate)
            {
                ApplyParameters();
            }
        }
    }

    /// <summary>Playback speed (and so pitch), 0.01 to 3.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 3f) : 1f;
            lock (Mixer.Gate)
            {
                ApplyParameters();
            }
        }
    }

    /// <summary>Silences the source (its one-shots too) while it keeps playing.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            lock (Mixer.Gate)
            {
                ApplyParameters();
            }
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            lock (Mixer.Gate)
            {
                ApplyParameters();
            }
        }
    }

    private float SourceGain => _mute ? 0f : _volume;

    private void ApplyParameters()
    {
        _voice.Gain = SourceGain;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
        Mixer.ScaleOneShotsOf(this, SourceGain);
    }

    /// <summary>
    /// Playing and not paused. A clip that has played to its end is no longer playing, once its
    /// end has been heard (the mixer gets there an output latency sooner).
    /// </summary>
    public bool isPlaying
    {
        get
        {
            bool playing, ended;
            long endedAt;
            lock (Mixer.Gate)
            {
                playing = _voice.Playing && !_voice.Paused;
                ended = _voice.Ended;
                endedAt = _voice.EndedAt;
            }
            return playing || (ended && EndStillToBeHeard(endedAt));
        }
    }

    /// <summary>Playing or paused: a position heard, or being heard, that playing goes on from.</summary>
    public bool isStarted
    {
        get
        {
            bool playing, ended;
            long endedAt;
            lock (Mixer.Gate)
            {
                playing = _voice.Playing;
                ended = _voice.Ended;
                endedAt = _voice.EndedAt;
            }
            return playing || (ended && EndStillToBeHeard(endedAt));
        }
    }

    /// <summary>The clip's last sample, mixed into output frame <paramref name="endedAt"/>, is still on its way to the speaker.</summary>
    private bool EndStillToBeHeard(long endedAt)
    {
        var system = System;
        double heard = system.HeardFrame(system.FrameClock);
        return double.IsFinite(heard) && heard < endedAt;
    }

    /// <summary>
    /// Seconds of the clip per real second while it plays: the pitch times the output's measured
    /// rate (the device's clock against ours); 0 while it does not play.
    /// </summary>
    internal double HeardRate => _clip != null && isPlaying ? _pitch * System.HeardRate : 0;

    /// <summary>The clip has played to its end (not looping), the end has been heard, and it has not been started or moved since.</summary>
    internal bool hasPlayedToEnd
    {
        get
        {
            bool ended;
            long endedAt;
            lock (Mixer.Gate)
            {
                ended = _voice.Ended;
                endedAt = _voice.EndedAt;
            }
            return ended && !EndStillToBeHeard(endedAt);
        }
    }

    /// <summary>
    /// The playing position in seconds. Playing or paused: the position heard now (after a pause
    /// it comes to rest, once the sound on its way has played out, where playing goes on from).
    /// Stopped: where playing would start. Setting it seeks, in any state.
    /// </summary>
    public float time
    {
        get => (float)timeAsDouble;
        set => timeAsDouble = value;
    }

    public double timeAsDouble
    {
        get => ReadTime();
        set => Seek(value);
    }

    /// <summary>The playing position in frames of the clip.</summary>
    public int timeSamples
    {
        // Seconds and back lose a hair: a whole frame must not come out one short.
        get => _clip == null ? 0 : (int)Math.Floor(timeAsDouble * _clip.frequency + 1e-6);
        set
        {
            if (_clip != null)
            {
                Seek(value / (double)_clip.frequency);
            }
        }
    }

    public void Play()
    {
        if (_clip == null)
        {
            if (!_warnedNoClip)
            {
                _warnedNoClip = true;
                Log.Warning($"audio: Play on '{gameObject.name}' without a clip");
            }
            return;
        }
        lock (Mixer.Gate)
        {
            if (_voice.Playing && _voice.Paused)
            {
                ResumeLocked();
                return;
            }
            if ((_voice.Playing && !_seekPending) || _voice.Ended)
            {
                _voice.Position = 0;
            }
            _voice.Ended = false;
            _voice.Unwrapped = _voice.Position;
            _voice.Playing = true;
            _voice.Paused = false;
            ApplyParameters();
            Mixer.Activate(_voice);
            _voice.History.Clear(_voice.Unwrapped);
        }
        _seekPending = false;
        _lastHeard = 0;
        _cachedFrame = -1;
    }

    public void Pause()
    {
        if (_clip == null || !isPlaying)
        {
            return;
        }
        // The voice stops where mixing got to. What is already on its way to the speaker plays
        // out, and the heard position follows it there; resuming goes on from that very sample,
        // so nothing is heard twice and nothing is skipped.
        lock (Mixer.Gate)
        {
            if (!_voice.Playing)
            {
                return;
            }
            _voice.Paused = true;
            Mixer.Deactivate(_voice);
        }
        _cachedFrame = -1;
    }

    public void UnPause()
    {
        lock (Mixer.Gate)
        {
            if (_voice.Playing && _voice.Paused)
            {
                ResumeLocked();
            }
        }
    }

    private void ResumeLocked()
    {
        _voice.Paused = false;
        Mixer.Activate(_voice);
        _cachedFrame = -1;
    }

    public void Stop()
    {
        if (_system == null && OwnerEngine == null && !Engine.HasCurrent)
        {
            return;
        }
        lock (Mixer.Gate)
        {
            _voice.Playing = false;
            _voice.Paused = false;
            _voice.Ended = false;
            _voice.Position = 0;
            _voice.Unwrapped = 0;
            Mixer.Deactivate(_voice);
            Mixer.StopOneShotsOf(this);
        }
        _seekPending = false;
        _cachedFrame = -1;
    }

    /// <summary>Plays a clip once over whatever this source is playing, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            return;
        }
        lock (Mixer.Gate)
        {
            var v = Mixer.TakeOneShot();
            if (v == null)
            {
                if (!_warnedBusy)
                {
                    _warnedBusy = true;
                    Log.Warning("audio: all one-shot voices are busy; a sound was dropped");
                }
                return;
            }
            v.Reset(oneShot.Pcm);
            v.Owner = this;
            v.Scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
            v.Gain = SourceGain * v.Scale;
            v.Pitch = _pitch;
            v.Loop = false;
            v.Playing = true;
            Mixer.Activate(v);
        }
    }

    private void Seek(double seconds)
    {
        if (_clip == null || !double.IsFinite(seconds))
        {
            return;
        }
        double clamped = Math.Clamp(seconds, 0, _clip.lengthSeconds);
        lock (Mixer.Gate)
        {
            _voice.Position = clamped * _clip.frequency;
            _voice.Unwrapped = _voice.Position;
            _voice.Ended = false;
            _voice.History.Clear(_voice.Unwrapped);
            // A streamed clip starts decoding there now, paused or not.
            _clip.Pcm.Want((long)_voice.Position);
        }
        _seekPending = true;
        _lastHeard = 0;
        _cachedFrame = -1;
    }

    /// <summary>
    /// The heard position in clip seconds counting loops (from the last play or seek on), the offset
    /// taken off: the clip sample that the output frame being heard carried. Until the device has
    /// played any of it, where the voice started.
    /// </summary>
    private double HeardUnwrapped()
    {
        var clipNow = _clip!;
        var system = System;
        double offset = system.OffsetMs / 1000.0;
        double frame = system.HeardFrame(system.FrameClock);
        double u;
        lock (Mixer.Gate)
        {
            u = double.IsNaN(frame) ? _voice.History.Origin : _voice.History.ClipAt(frame);
        }
        // The device's clock is a fit to its reports; a new report may move it back by a hair.
        u = Math.Max(u / clipNow.frequency, _lastHeard);
        _lastHeard = u;
        return Math.Max(0, u - offset);
    }

    private double ReadTime()
    {
        if (_clip == null)
        {
            return 0;
        }
        bool playing, ended;
        double position;
        long endedAt;
        lock (Mixer.Gate)
        {
            playing = _voice.Playing;
            ended = _voice.Ended;
            position = _voice.Position;
            endedAt = _voice.EndedAt;
        }
        playing |= ended && EndStillToBeHeard(endedAt);
        if (!playing)
        {
            return ended ? 0 : Math.Min(position / _clip.frequency, _clip.lengthSeconds);
        }
        // One value per frame, so that everything the game reads in a frame agrees.
        int frame = OwnerEngine?.Time.frameCount ?? -1;
        if (frame == _cachedFrame && frame >= 0)
        {
            return _cachedTime;
        }
        double u = HeardUnwrapped();
        double length = _clip.lengthSeconds;
        // A windowed stream knows its length from the start; a growing one once it is all there.
        double t = _loop && length > 0 && (_clip.Pcm.Complete || _clip.Pcm.Windowed) ? u % length : Math.Min(u, length);
        _cachedFrame = frame;
        _cachedTime = t;
        return t;
    }

    /// <summary>
    /// The newest samples this source played, of one channel, before its volume and mute, at the
    /// output rate. Zeros while it is not playing. The first call starts keeping them.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        AudioAnalysis.Output(PlayingTap(), samples, channel);
    }

    /// <summary>
    /// The spectrum of what this source plays (one channel, before its volume and mute): the
    /// array's length, a power of two from 32 to 8192, is the number of bins; bin k covers
    /// k × output rate / (2 × length) Hz. Zeros while it is not playing.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        (_analysis ??= new AudioAnalysis()).Spectrum(PlayingTap(), samples, channel, window);
    }

    /// <summary>
    /// Reads what this source played, in order, from <paramref name="cursor"/> (frames since the
    /// tap started; start at 0): copies what is new, up to the array's length, and moves the cursor
    /// past it. Returns the frames copied; frames too old to keep are skipped. The first call
    /// starts keeping them.
    /// </summary>
    public int ReadOutputData(ref long cursor, float[] samples, int channel)
    {
        var tap = Mixer.EnsureTap(_voice);
        if (_clip == null || !isPlaying)
        {
            return 0;
        }
        int n = tap.Read(ref cursor, samples, channel);
        cursor += n;
        return n;
    }

    private AudioTap? PlayingTap()
    {
        if (_clip == null || !isPlaying)
        {
            return null;
        }
        return Mixer.EnsureTap(_voice);
    }

    /// <summary>The output rate the analysis taps run at.</summary>
    public int outputSampleRate => Mixer.Rate;

    public override void OnEnable()
    {
        if (playOnAwake && _clip != null)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
