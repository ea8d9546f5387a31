namespace Hopbeat.Platform;

/// <summary>
/// The output frame being heard, measured from a device's own reports. A report says "at time t
/// the device had got at least this far": it is taken after the fact, so it is never ahead of
/// the truth and falls behind it by however long the device took to say. The clock is the line
/// that runs along the top of the recent reports (their upper envelope), its slope the rate at
/// which the device consumes frames against our clock over the stretch since the last upset, so
/// the device's clock drift is followed, not absorbed. A device that stops consuming (an
/// underrun, a late start) holds the clock; a report far off the line starts a new stretch.
/// Fed from the device's thread and read from the main thread: every member locks.
/// </summary>
public sealed class OutputClock
{
    /// <summary>Seconds of disagreement between a report and the line that start a new stretch.</summary>
    public const double RestartError = 0.03;

    /// <summary>Seconds of reports the envelope is taken over.</summary>
    public const double Window = 0.5;

    /// <summary>Seconds a stretch runs before its measured rate replaces the nominal one.</summary>
    public const double RateAfter = 2.0;

    private const int Capacity = 1024;

    private readonly object _gate = new();
    private readonly double[] _t = new double[Capacity];
    private readonly double[] _f = new double[Capacity];
    private int _head;
    private int _count;
    private bool _hasStretch;
    private double _t0;
    private double _c0;
    private double _rate = 1;
    private double _c;
    private double _lastFrame = double.NaN;
    private double _lastChange;
    private double _longestStep = 0.05;

    public OutputClock(int sampleRate)
    {
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Device seconds per second of our clock, as measured (1 until a stretch is long enough).</summary>
    public double Rate
    {
        get
        {
            lock (_gate)
            {
                return _rate;
            }
        }
    }

    /// <summary>Stretches begun so far: the first, then one after each upset.</summary>
    public int Stretches { get; private set; }

    /// <summary>True once a report has come in.</summary>
    public bool HasReports
    {
        get
        {
            lock (_gate)
            {
                return _hasStretch;
            }
        }
    }

    /// <summary>A report: at <paramref name="now"/> (seconds) the device had got at least to output frame <paramref name="frame"/>.</summary>
    public void Report(double frame, double now)
    {
        lock (_gate)
        {
            double s = frame / SampleRate;
            if (frame != _lastFrame)
            {
                if (!double.IsNaN(_lastFrame) && _hasStretch)
                {
                    _longestStep = Math.Max(_longestStep * 0.999, Math.Min(now - _lastChange, 0.25));
                }
                _lastFrame = frame;
                _lastChange = now;
            }
            if (!_hasStretch || Math.Abs(s - Line(now)) > RestartError + _longestStep)
            {
                StartStretch(now, s);
            }
            _t[_head] = now;
            _f[_head] = s;
            _head = (_head + 1) % Capacity;
            _count = Math.Min(_count + 1, Capacity);
            Fit(now);
        }
    }

    /// <summary>The output frame heard at <paramref name="now"/>, or NaN before any report.</summary>
    public double FrameAt(double now)
    {
        lock (_gate)
        {
            if (!_hasStretch)
            {
                return double.NaN;
            }
            // Never further than the device can have got since it last moved on.
            double cap = _lastFrame / SampleRate + Math.Min(now - _lastChange, _longestStep) * _rate;
            return Math.Min(Line(now), cap) * SampleRate;
        }
    }

    private double Line(double now) => _c + (now - _t0) * _rate;

    private void StartStretch(double now, double s)
    {
        _hasStretch = true;
        _t0 = now;
        _c = s;
        _c0 = s;
        _rate = 1;
        _count = 0;
        Stretches++;
    }

    /// <summary>The line through the highest recent report, at the stretch's rate.</summary>
    private void Fit(double now)
    {
        double best = double.NegativeInfinity;
        for (int k = 1; k <= _count; k++)
        {
            int i = (_head - k + Capacity) % Capacity;
            if (now - _t[i] > Window)
            {
                break;
            }
            best = Math.Max(best, _f[i] - (_t[i] - _t0) * _rate);
        }
        if (double.IsFinite(best))
        {
            _c = best;
        }
        double span = now - _t0;
        if (span >= RateAfter)
        {
            // The intercept creeping up or down is the device running fast or slow.
            // Half the measured change at a time: the envelope itself is only good to a millisecond.
            // The line's origin moves to now, so that the next correction measures only what follows.
            double here = Line(now);
            _rate = Math.Clamp(_rate + 0.5 * (_c - _c0) / span, 0.95, 1.05);
            _c = here;
            _c0 = here;
            _t0 = now;
        }
    }
}
