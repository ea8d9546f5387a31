namespace Hopbeat.Platform;

/// <summary>
/// The output frame being heard, measured from a device's own reports. Each report says "at time
/// t (seconds, <see cref="AudioSystem.Now"/>) output frame f was being heard". The clock is the
/// least-squares line through the reports of the last <see cref="Window"/> seconds: its slope is
/// the rate at which the device consumes frames against our clock, so the device's clock drift is
/// followed rather than absorbed, and its scatter averages out. A report far off the line (an
/// underrun, a late start, a device that stopped) starts a new stretch, so the clock holds with
/// the device instead of running on. Fed from the device's thread and read from the main thread:
/// every member locks. Nothing allocates.
/// </summary>
public sealed class OutputClock
{
    /// <summary>Seconds of disagreement between a report and the line that start a new stretch.</summary>
    public const double RestartError = 0.015;

    /// <summary>Seconds of reports the line is fitted over.</summary>
    public const double Window = 2.0;

    /// <summary>Seconds the first stretch must span before its own slope replaces the nominal rate.</summary>
    public const double RateAfter = 0.5;

    /// <summary>
    /// Seconds a later stretch must span before its own slope replaces the rate the stretch before
    /// measured: an upset (an underrun) does not change the device's clock, and a slope fitted to
    /// half a second of reports on a busy machine can be a few tenths of a percent off.
    /// </summary>
    public const double RateAfterUpset = Window;

    private const int Capacity = 2048;

    private readonly object _gate = new();
    private readonly double[] _t = new double[Capacity];
    private readonly double[] _f = new double[Capacity];
    private int _head;
    private int _count;
    private bool _fitValid;
    private double _tMean;
    private double _fMean;
    private double _rate = 1;
    private double _keptRate = double.NaN;
    private double _lastT = double.NaN;
    private double _lastF;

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
                Fit();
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
                return _count > 0;
            }
        }
    }

    /// <summary>A report: at <paramref name="now"/> the device was playing output frame <paramref name="frame"/>.</summary>
    public void Report(double frame, double now)
    {
        if (!double.IsFinite(frame) || !double.IsFinite(now))
        {
            return;
        }
        lock (_gate)
        {
            double s = frame / SampleRate;
            if (_count == 0 || Math.Abs(s - Line(now)) > RestartError || now < _lastT)
            {
                KeepRate();
                _count = 0;
                Stretches++;
            }
            _t[_head] = now;
            _f[_head] = s;
            _head = (_head + 1) % Capacity;
            _count = Math.Min(_count + 1, Capacity);
            _lastT = now;
            _lastF = s;
            _fitValid = false;
        }
    }

    /// <summary>A stretch that ends having measured the device's rate hands it to the next.</summary>
    private void KeepRate()
    {
        if (_count > 0 && _lastT - _t[(_head - _count + Capacity) % Capacity] >= RateAfter)
        {
            Fit();
            _keptRate = _rate;
        }
    }

    /// <summary>Forgets every report but the rate they measured: the next one starts a stretch (the device was restarted).</summary>
    public void Restart()
    {
        lock (_gate)
        {
            KeepRate();
            _count = 0;
            _fitValid = false;
        }
    }

    /// <summary>The output frame heard at <paramref name="now"/>, or NaN before any report.</summary>
    public double FrameAt(double now)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                return double.NaN;
            }
            // A device that has stopped reporting has stopped playing: the line goes no further
            // than a restart's worth past the last report.
            double at = Math.Min(now, _lastT + RestartError + 0.1);
            return Line(at) * SampleRate;
        }
    }

    private double Line(double now)
    {
        if (_count == 0)
        {
            return double.NaN;
        }
        Fit();
        return _fMean + (now - _tMean) * _rate;
    }

    private void Fit()
    {
        if (_fitValid || _count == 0)
        {
            return;
        }
        _fitValid = true;
        int n = 0;
        double st = 0, sf = 0;
        double t0 = _lastT;
        for (int k = 1; k <= _count; k++)
        {
            int i = (_head - k + Capacity) % Capacity;
            if (t0 - _t[i] > Window)
            {
                break;
            }
            st += _t[i] - t0;
            sf += _f[i] - _lastF;
            n++;
        }
        double tm = st / n, fm = sf / n;
        double stt = 0, stf = 0, tFirst = 0;
        for (int k = 1; k <= n; k++)
        {
            int i = (_head - k + Capacity) % Capacity;
            double dt = _t[i] - t0 - tm;
            stt += dt * dt;
            stf += dt * (_f[i] - _lastF - fm);
            tFirst = _t[i];
        }
        double rate = double.IsNaN(_keptRate) ? 1 : _keptRate;
        double spans = t0 - tFirst;
        if (stt > 0 && (double.IsNaN(_keptRate) ? spans >= RateAfter : spans >= RateAfterUpset * 0.9))
        {
            rate = Math.Clamp(stf / stt, 0.95, 1.05);
        }
        _rate = rate;
        _tMean = t0 + tm;
        _fMean = _lastF + fm;
    }
}
