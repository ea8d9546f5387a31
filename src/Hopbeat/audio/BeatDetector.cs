using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Listens to the music a source is playing (before its volume, so a quiet or muted song still
/// drives the visuals) and raises <see cref="OnBeat"/> on each beat it finds and
/// <see cref="OnSpectrum"/> every frame with the spectrum in <see cref="bandCount"/> bands spaced
/// evenly in pitch from 40 Hz to 12 kHz, each 0 to about 1.
/// </summary>
public sealed class BeatDetector : Component
{
    public AudioSource? source;

    /// <summary>
    /// Asked every frame which source plays the music now, when set (null from it: <see cref="source"/>);
    /// the detector moves to whatever it names, so it listens to the sound actually heard.
    /// </summary>
    public Func<AudioSource?>? follow;
    public int bandCount = 16;

    /// <summary>A beat, with how far its onset rose above the threshold (0 up; strong kicks read 10 to 25).</summary>
    public event Action<float> OnBeat = delegate { };

    /// <summary>The bands of this frame's spectrum; the array is reused from frame to frame.</summary>
    public event Action<float[]> OnSpectrum = delegate { };

    private BeatTracker? _tracker;
    private long _cursor;
    private readonly float[] _left = new float[8192];
    private readonly float[] _right = new float[8192];
    private float[] _bands = Array.Empty<float>();
    private int[] _bandEdges = Array.Empty<int>();
    private readonly Action<long, float> _beatFound;
    private int _beatsThisFrame;
    private float _strongest;

    public BeatDetector()
    {
        _beatFound = (_, strength) =>
        {
            _beatsThisFrame++;
            _strongest = Math.Max(_strongest, strength);
        };
    }

    /// <summary>Beats found since the detector started.</summary>
    public int Beats { get; private set; }

    /// <summary>The last bands sent.</summary>
    public ReadOnlySpan<float> Bands => _bands;

    private AudioSource? _heard;

    /// <summary>The source listened to in the last frame.</summary>
    public AudioSource? Heard => _heard;

    public override void Start()
    {
        // Everything the analysis needs is made here, so that the first beat allocates nothing.
        var s = follow?.Invoke() ?? source;
        if (s != null)
        {
            _tracker = new BeatTracker(s.outputSampleRate);
            MakeBands(_tracker.Spectrum, s.outputSampleRate);
            Listen(s);
        }
    }

    /// <summary>Moves to <paramref name="s"/>: its sound is read from now on, from where it is.</summary>
    private void Listen(AudioSource s)
    {
        _heard = s;
        _cursor = 0;
        // What it played before is passed over (a source listened to before keeps some of it).
        while (s.ReadOutputData(ref _cursor, _left, 0) == _left.Length)
        {
        }
    }

    public override void Update() => Analyse();

    /// <summary>Reads what the source played since last time, finds beats in it and sends the notifications.</summary>
    public void Analyse()
    {
        var source = follow?.Invoke() ?? this.source;
        if (source == null || !source.isPlaying)
        {
            return;
        }
        if (!ReferenceEquals(source, _heard))
        {
            Listen(source);
        }
        int rate = source.outputSampleRate;
        if (_tracker == null || _tracker.SampleRate != rate)
        {
            _tracker = new BeatTracker(rate);
        }
        _beatsThisFrame = 0;
        _strongest = 0;
        while (true)
        {
            long right = _cursor;
            int n = source.ReadOutputData(ref _cursor, _left, 0);
            if (n == 0)
            {
                break;
            }
            int m = source.ReadOutputData(ref right, _right, 1);
            for (int i = 0; i < n; i++)
            {
                _left[i] = 0.5f * (_left[i] + (i < m ? _right[i] : _left[i]));
            }
            _tracker.Feed(_left.AsSpan(0, n), _beatFound);
            if (n < _left.Length)
            {
                break;
            }
        }
        if (_beatsThisFrame > 0)
        {
            Beats += _beatsThisFrame;
            OnBeat(_strongest);
        }
        MakeBands(_tracker.Spectrum, rate);
        OnSpectrum(_bands);
    }

    private void MakeBands(ReadOnlySpan<float> spectrum, int rate)
    {
        int count = Math.Clamp(bandCount, 1, 64);
        if (_bands.Length != count)
        {
            _bands = new float[count];
            _bandEdges = new int[count + 1];
            double binHz = rate / (double)BeatTracker.WindowSize;
            for (int b = 0; b <= count; b++)
            {
                double hz = 40 * Math.Pow(12000 / 40.0, b / (double)count);
                _bandEdges[b] = Math.Clamp((int)Math.Round(hz / binHz), 1, spectrum.Length - 1);
            }
        }
        for (int b = 0; b < count; b++)
        {
            int lo = _bandEdges[b];
            int hi = Math.Max(lo + 1, _bandEdges[b + 1]);
            float peak = 0;
            for (int k = lo; k < hi && k < spectrum.Length; k++)
            {
                peak = Math.Max(peak, spectrum[k]);
            }
            // Music loses about 4 dB an octave upwards: give it back, then map -78..-6 dB to 0..1,
            // so that the treble moves as visibly as the bass.
            float db = 20 * MathF.Log10(peak + 1e-7f) + 4f * (float)Math.Log2(Math.Max(1, lo) * rate / (double)BeatTracker.WindowSize / 40.0);
            _bands[b] = Math.Clamp((db + 78) / 72, 0, 1);
        }
    }
}
