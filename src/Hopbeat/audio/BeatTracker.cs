using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Finds beats in a stream of mono samples: every hop of 512 samples it takes the spectrum of the
/// last 1024, measures how much the log energy rose in four bands (the bass counting most), and
/// calls a hop a beat when that rise is a local peak above an adaptive threshold (the recent mean
/// plus 2.5 deviations) and at least <see cref="MinGapSeconds"/> after the last beat. Nothing
/// allocates after construction.
/// </summary>
public sealed class BeatTracker
{
    public const int WindowSize = 1024;
    public const int Hop = 512;
    public const double MinGapSeconds = 0.25;
    private const int HistoryHops = 128;

    private static readonly (double Low, double High, float Weight)[] Bands =
    {
        (30, 160, 2.0f),
        (160, 600, 1.5f),
        (600, 3000, 1.0f),
        (3000, 10000, 0.5f),
    };

    private readonly SpectrumAnalyzer _fft = new(WindowSize, FFTWindow.Hanning);
    private readonly float[] _window = new float[WindowSize];
    private readonly float[] _ordered = new float[WindowSize];
    private readonly float[] _spectrum = new float[WindowSize / 2];
    private readonly int[] _bandLow = new int[Bands.Length];
    private readonly int[] _bandHigh = new int[Bands.Length];
    private readonly float[] _previous = new float[Bands.Length];
    private readonly float[] _history = new float[HistoryHops];
    private int _historyCount;
    private int _historyAt;
    private int _writeAt;
    private int _sinceHop;
    private long _frames;
    private long _hops;
    private float _last;
    private float _beforeLast;
    private float _lastThreshold;
    private long _lastBeatFrame = long.MinValue / 2;

    public BeatTracker(int sampleRate)
    {
        SampleRate = sampleRate;
        double binHz = sampleRate / (double)WindowSize;
        for (int b = 0; b < Bands.Length; b++)
        {
            _bandLow[b] = Math.Max(1, (int)Math.Floor(Bands[b].Low / binHz));
            _bandHigh[b] = Math.Clamp((int)Math.Ceiling(Bands[b].High / binHz), _bandLow[b] + 1, WindowSize / 2);
        }
    }

    public int SampleRate { get; }

    /// <summary>The magnitudes of the last analysed window, 512 bins of rate / 1024 Hz.</summary>
    public ReadOnlySpan<float> Spectrum => _spectrum;

    /// <summary>The last hop's onset strength (the weighted rise) and the threshold it was held to.</summary>
    public float Onset => _last;
    public float Threshold => _lastThreshold;

    /// <summary>Samples fed so far.</summary>
    public long Frames => _frames;

    /// <summary>
    /// Feeds samples; each beat found goes to <paramref name="onBeat"/> with the sample index it
    /// was heard at (counted from the first sample fed) and its strength over the threshold.
    /// Returns the beats found.
    /// </summary>
    public int Feed(ReadOnlySpan<float> mono, Action<long, float>? onBeat)
    {
        int beats = 0;
        foreach (float sample in mono)
        {
            _window[_writeAt] = sample;
            _writeAt = (_writeAt + 1) & (WindowSize - 1);
            _frames++;
            if (++_sinceHop < Hop)
            {
                continue;
            }
            _sinceHop = 0;
            if (_frames < WindowSize)
            {
                continue;
            }
            if (Step(onBeat))
            {
                beats++;
            }
        }
        return beats;
    }

    private bool Step(Action<long, float>? onBeat)
    {
        int tail = WindowSize - _writeAt;
        _window.AsSpan(_writeAt, tail).CopyTo(_ordered);
        _window.AsSpan(0, _writeAt).CopyTo(_ordered.AsSpan(tail));
        _fft.Magnitudes(_ordered, _spectrum);

        float onset = 0;
        for (int b = 0; b < Bands.Length; b++)
        {
            float energy = 0;
            for (int k = _bandLow[b]; k < _bandHigh[b]; k++)
            {
                energy += _spectrum[k] * _spectrum[k];
            }
            float level = MathF.Log(1e-6f + energy);
            float rise = _hops == 0 ? 0 : Math.Max(0, level - _previous[b]);
            _previous[b] = level;
            onset += Bands[b].Weight * rise;
        }
        _hops++;

        // The threshold a hop is held to comes from the hops before it.
        float mean = 0, variance = 0;
        for (int i = 0; i < _historyCount; i++)
        {
            mean += _history[i];
        }
        mean = _historyCount > 0 ? mean / _historyCount : 0;
        for (int i = 0; i < _historyCount; i++)
        {
            float d = _history[i] - mean;
            variance += d * d;
        }
        float deviation = _historyCount > 1 ? MathF.Sqrt(variance / (_historyCount - 1)) : 0;
        float threshold = mean + 2.5f * deviation + 0.8f;

        // The previous hop is a beat when it peaks above its threshold: a hop of look-ahead.
        bool beat = false;
        // Where in its window the rise was heard, on average, as measured on click tracks and the bundled songs.
        long peakFrame = _frames - Hop - WindowSize / 2;
        if (_hops > 2 && _last > _beforeLast && _last >= onset && _last > _lastThreshold &&
            peakFrame - _lastBeatFrame >= MinGapSeconds * SampleRate)
        {
            beat = true;
            _lastBeatFrame = peakFrame;
            onBeat?.Invoke(peakFrame, _last - _lastThreshold);
        }

        _history[_historyAt] = onset;
        _historyAt = (_historyAt + 1) % HistoryHops;
        _historyCount = Math.Min(_historyCount + 1, HistoryHops);
        _beforeLast = _last;
        _last = onset;
        _lastThreshold = threshold;
        return beat;
    }
}
