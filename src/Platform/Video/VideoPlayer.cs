namespace Hopbeat.Platform;

/// <summary>
/// Plays a video file: its picture into <see cref="texture"/> (which materials, raw images and
/// camera backgrounds show) and its first sound track through <see cref="targetAudioSource"/>.
/// <see cref="Prepare"/> opens the file in the background and raises <see cref="Prepared"/> or
/// <see cref="ErrorReceived"/>; <see cref="EndReached"/> comes once when playback runs to the end.
/// The sound is the clock: the frame shown is the one whose time is at or before the position
/// heard from the audio source, late frames are skipped and early ones wait. Pictures are decoded
/// ahead on a thread of their own into a few preallocated buffers; showing one trades buffers
/// with the texture, so a frame costs the main thread one upload and allocates nothing. The
/// decoder programs end on <see cref="Stop"/>, when the component is destroyed (a scene unload),
/// when the engine shuts down and when the process exits.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoSession? _session;
    private VideoState _state = VideoState.Idle;
    private bool _playWhenPrepared;
    private long _frame = -1;
    private long _lastShown = -1;
    private double _clockAt;
    private double _clockStamp;
    private string? _error;
    private string _path = "";
    private AudioClip? _clip;
    private bool _announcedPrepared;
    private PictureClock? _pictureClock;

    /// <summary>The video file.</summary>
    public string path
    {
        get => _path;
        set
        {
            if (value != _path)
            {
                Stop();
                _path = value ?? "";
            }
        }
    }

    /// <summary>Where the sound goes; the picture follows the position heard from it.</summary>
    public AudioSource? targetAudioSource;

    /// <summary>Plays the first sound track (to <see cref="targetAudioSource"/>). A file without sound then fails to prepare.</summary>
    public bool audioTrackEnabled = true;

    /// <summary>Starts playing as soon as it is enabled (preparing first).</summary>
    public bool playOnAwake;

    /// <summary>The size the picture is decoded at (filled and cropped to it); 0 keeps the video's own size.</summary>
    public int outputWidth;
    public int outputHeight;

    /// <summary>Opened and ready to play.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>The file cannot be played; the text says why in plain words.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Playback ran to the end (once per run to the end, never on a pause).</summary>
    public event Action<VideoPlayer>? EndReached;

    public bool isPrepared => _state is VideoState.Prepared or VideoState.Playing or VideoState.Paused or VideoState.Ended;

    public bool isPreparing => _state == VideoState.Preparing;

    public bool isPlaying => _state == VideoState.Playing;

    public bool isPaused => _state == VideoState.Paused;

    /// <summary>Failed to open or to decode; <see cref="error"/> says why.</summary>
    public bool isFailed => _state == VideoState.Failed;

    public string? error => _error;

    /// <summary>The picture, made when the video is prepared.</summary>
    public Texture2D? texture => _session?.Texture;

    /// <summary>Seconds, from the file (0 until prepared).</summary>
    public double length => _session?.Probe?.Duration ?? 0;

    public double frameRate => _session?.Probe?.FrameRate ?? 0;

    /// <summary>The picture size of the file.</summary>
    public int width => _session?.Probe?.Width ?? 0;
    public int height => _session?.Probe?.Height ?? 0;

    /// <summary>Frames in the video at its rate.</summary>
    public long frameCount => (long)Math.Floor(length * frameRate);

    /// <summary>The index of the frame in <see cref="texture"/>, or -1.</summary>
    public long frame => _frame;

    /// <summary>Frames passed over without being shown since playing began (the decoder was behind, or a frame came too late).</summary>
    public long droppedFrames { get; private set; }

    /// <summary>
    /// The playing position in seconds: the position heard from the audio source while the sound
    /// plays. Setting it seeks picture and sound together.
    /// </summary>
    public double time
    {
        get => ReadClock();
        set => Seek(value);
    }

    /// <summary>
    /// The clock the video plays by: its sound's (<see cref="MusicClock"/>, the position heard from
    /// the audio source) when it has sound, else one of real time that runs while the video plays.
    /// The same object while the same sound plays; what follows the video follows this.
    /// </summary>
    public IClock clock => SoundSource?.clock ?? (IClock)(_pictureClock ??= new PictureClock(this));

    internal VideoState State => _state;

    /// <summary>True when the frame <paramref name="due"/> (or a later one) is decoded and waiting, the picture's decoding has ended, or nothing is open. For tests and benchmarks that run faster than real time.</summary>
    internal bool HasDecoded(long due)
    {
        var s = _session;
        if (s?.Ring == null || s.Frames == null || s.Error != null)
        {
            return true;
        }
        return s.Ring.PeekNewestIndex() >= due || s.Frames.EndedAt >= 0 || (s.Ring.Count == s.Ring.Capacity);
    }

    /// <summary>Opens the file in the background; <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        if (_state != VideoState.Idle && _state != VideoState.Failed)
        {
            return;
        }
        _error = null;
        _announcedPrepared = false;
        bool sound = audioTrackEnabled && targetAudioSource != null;
        _session = new VideoSession(_path, sound, outputWidth, outputHeight);
        _state = VideoState.Preparing;
        VideoSystem.For(engine).Add(this);
    }

    /// <summary>Plays from where it is (preparing first when needed); from the end it starts over.</summary>
    public void Play()
    {
        switch (_state)
        {
            case VideoState.Idle:
            case VideoState.Failed:
                _playWhenPrepared = true;
                Prepare();
                return;
            case VideoState.Preparing:
                _playWhenPrepared = true;
                return;
            case VideoState.Playing:
                return;
            case VideoState.Ended:
                Seek(0);
                break;
        }
        var sound = SoundSource;
        if (sound != null)
        {
            if (sound.clip != _clip)
            {
                sound.clip = _clip;
            }
            sound.Play();
        }
        _clockStamp = RealTime;
        _state = VideoState.Playing;
    }

    /// <summary>Holds picture and sound where they are.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        if (_state != VideoState.Playing)
        {
            return;
        }
        _clockAt = ReadClock();
        SoundSource?.Pause();
        _state = VideoState.Paused;
    }

    /// <summary>Ends playback and both decoder programs; a later <see cref="Play"/> opens the file again.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        if (_state == VideoState.Idle && _session == null)
        {
            return;
        }
        var sound = SoundSource;
        if (sound != null && _clip != null && ReferenceEquals(sound.clip, _clip))
        {
            sound.clip = null;
        }
        _clip = null;
        _session?.Dispose();
        _session = null;
        _state = VideoState.Idle;
        _frame = -1;
        _lastShown = -1;
        _clockAt = 0;
        var owner = OwnerEngine;
        owner?.GetSystem<VideoSystem>()?.Remove(this);
    }

    private AudioSource? SoundSource => _clip != null ? targetAudioSource : null;

    private void Seek(double seconds)
    {
        if (!isPrepared || !double.IsFinite(seconds))
        {
            return;
        }
        double t = Math.Clamp(seconds, 0, length);
        if (_state == VideoState.Ended)
        {
            _state = VideoState.Paused;
        }
        var sound = SoundSource;
        if (sound != null)
        {
            sound.timeAsDouble = t;
        }
        _clockAt = t;
        _clockStamp = RealTime;
        _lastShown = -1;
        _session!.Frames!.StartAt((long)Math.Floor(t * frameRate + 1e-6));
    }

    private double ReadClock()
    {
        if (!isPrepared)
        {
            return 0;
        }
        if (_state == VideoState.Ended)
        {
            return length;
        }
        var sound = SoundSource;
        if (sound != null)
        {
            return sound.timeAsDouble;
        }
        return _state == VideoState.Playing ? Math.Min(length, _clockAt + (RealTime - _clockStamp)) : _clockAt;
    }

    /// <summary>Seconds of the engine's real-time clock (the headless host's manual clock, the window's monotonic one).</summary>
    private double RealTime => engine.Time.realtimeSinceStartup;

    /// <summary>The clock of a video without sound: the picture's own position, by real time.</summary>
    private sealed class PictureClock : IClock
    {
        private readonly VideoPlayer _player;

        public PictureClock(VideoPlayer player) => _player = player;

        public double Seconds => _player.ReadClock();

        public double Rate => _player.isPlaying ? 1.0 : 0.0;

        public bool Running => _player.isPlaying;
    }

    public override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public override void OnDisable() => Pause();

    public override void OnDestroy() => Stop();

    /// <summary>Before drawing, each frame: notifications, the end, and the frame due.</summary>
    internal void Step()
    {
        var session = _session;
        if (session == null)
        {
            return;
        }
        if (session.Error is { } message)
        {
            Fail(message);
            return;
        }
        if (_state == VideoState.Preparing)
        {
            if (!session.Ready)
            {
                return;
            }
            _clip = session.Sound?.Clip;
            if (_clip != null && targetAudioSource != null)
            {
                targetAudioSource.clip = _clip;
            }
            _state = VideoState.Prepared;
            ShowDue(session, 0);
        }
        if (!_announcedPrepared)
        {
            _announcedPrepared = true;
            Prepared?.Invoke(this);
            if (_playWhenPrepared && _state == VideoState.Prepared)
            {
                _playWhenPrepared = false;
                Play();
            }
        }
        if (_state == VideoState.Playing && PlayedToEnd())
        {
            _state = VideoState.Ended;
            ShowDue(session, frameCount - 1);
            EndReached?.Invoke(this);
            return;
        }
        if (_state is VideoState.Playing or VideoState.Paused or VideoState.Prepared)
        {
            ShowDue(session, (long)Math.Floor(ReadClock() * frameRate + 1e-6));
        }
    }

    private bool PlayedToEnd()
    {
        var sound = SoundSource;
        if (sound != null)
        {
            return sound.hasPlayedToEnd;
        }
        return ReadClock() >= length;
    }

    /// <summary>Takes the newest decoded frame at or before <paramref name="due"/> into the texture; later ones wait.</summary>
    private void ShowDue(VideoSession session, long due)
    {
        var ring = session.Ring!;
        var tex = session.Texture!;
        while (true)
        {
            long front = ring.PeekIndex();
            if (front < 0 || front > due)
            {
                return;
            }
            long next = ring.PeekNextIndex();
            if (next >= 0 && next <= due)
            {
                ring.Drop();
                continue;
            }
            long shown = ring.Take(ref tex.PixelStore);
            if (shown < 0)
            {
                return;
            }
            if (_lastShown >= 0 && shown > _lastShown + 1)
            {
                droppedFrames += shown - _lastShown - 1;
            }
            _lastShown = shown;
            _frame = shown;
            tex.Apply();
            return;
        }
    }

    private void Fail(string message)
    {
        bool wasPlaying = _state == VideoState.Playing;
        if (wasPlaying)
        {
            SoundSource?.Pause();
        }
        _session?.Dispose();
        _session = null;
        var sound = targetAudioSource;
        if (sound != null && _clip != null && ReferenceEquals(sound.clip, _clip))
        {
            sound.clip = null;
        }
        _clip = null;
        _error = message;
        _state = VideoState.Failed;
        _playWhenPrepared = false;
        _frame = -1;
        OwnerEngine?.GetSystem<VideoSystem>()?.Remove(this);
        Log.Error($"video: {message}");
        ErrorReceived?.Invoke(this, message);
    }
}
