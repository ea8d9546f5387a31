namespace Hopbeat.Platform;

/// <summary>
/// One channel of sound brought to another sample rate as it streams through: each output sample
/// is the input weighed by a windowed sinc (Blackman window, eight zero crossings of the output
/// rate either side, cut off at 97 % of the output's Nyquist frequency), read from a table of 256
/// fractional positions. Output sample n stands for the same moment as input position n·in/out.
/// </summary>
internal sealed class MonoResampler
{
    private const int Phases = 256;
    private const int Crossings = 8;
    private const double Cutoff = 0.97;

    private readonly double _step;
    private readonly int _half;
    private readonly float[][] _table;
    private readonly Action<ReadOnlySpan<float>> _sink;
    private float[] _input = new float[1 << 15];
    // _input[0] is input sample _base; _count samples are held.
    private long _base;
    private int _count;
    private long _produced;
    private readonly float[] _output = new float[4096];
    private int _pending;
    private bool _started;

    public MonoResampler(int inRate, int outRate, Action<ReadOnlySpan<float>> sink)
    {
        _sink = sink;
        _step = inRate / (double)outRate;
        double scale = Math.Max(1, _step);
        // The filter's half-width in input samples.
        _half = (int)Math.Ceiling(Crossings * scale);
        double fc = Cutoff * 0.5 / scale;
        _table = new float[Phases + 1][];
        for (int p = 0; p <= Phases; p++)
        {
            double frac = p / (double)Phases;
            var taps = new float[2 * _half];
            double sum = 0;
            for (int k = 0; k < taps.Length; k++)
            {
                // Tap k weighs input sample floor(t) - half + 1 + k, at distance d from t.
                double d = k - _half + 1 - frac;
                double x = 2 * fc * d;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = Math.Abs(d) >= _half ? 0 : 0.42 + 0.5 * Math.Cos(Math.PI * d / _half) + 0.08 * Math.Cos(2 * Math.PI * d / _half);
                taps[k] = (float)(sinc * w);
                sum += taps[k];
            }
            for (int k = 0; k < taps.Length; k++)
            {
                taps[k] = (float)(taps[k] / sum);
            }
            _table[p] = taps;
        }
    }

    /// <summary>Takes the next input samples; output goes to the sink in blocks as it is ready.</summary>
    public void Add(ReadOnlySpan<float> samples)
    {
        if (!_started)
        {
            // Silence before the start, so the first output samples have their history.
            _started = true;
            Append(new float[_half]);
            _base = -_half;
        }
        Append(samples);
        Produce(false);
    }

    /// <summary>Works out the output up to the input's end (silence after it) and hands on the rest.</summary>
    public void Finish()
    {
        long end = _base + _count;
        Append(new float[_half + 1]);
        Produce(true, end);
        Flush();
    }

    private void Append(ReadOnlySpan<float> samples)
    {
        if (_count + samples.Length > _input.Length)
        {
            Array.Resize(ref _input, Math.Max(_input.Length * 2, _count + samples.Length));
        }
        samples.CopyTo(_input.AsSpan(_count));
        _count += samples.Length;
    }

    private void Produce(bool finishing, long inputEnd = long.MaxValue)
    {
        while (true)
        {
            double t = _produced * _step;
            if (finishing && t >= inputEnd)
            {
                break;
            }
            long whole = (long)Math.Floor(t);
            long first = whole - _half + 1;
            if (first + 2 * _half > _base + _count)
            {
                break;
            }
            var taps = _table[(int)Math.Round((t - whole) * Phases)];
            int at = (int)(first - _base);
            float s = 0;
            for (int k = 0; k < taps.Length; k++)
            {
                s += taps[k] * _input[at + k];
            }
            _output[_pending++] = s;
            _produced++;
            if (_pending == _output.Length)
            {
                Flush();
            }
        }
        // Keep only what the next output sample still needs.
        long keepFrom = (long)Math.Floor(_produced * _step) - _half + 1;
        int drop = (int)Math.Clamp(keepFrom - _base, 0, _count);
        if (drop > 0)
        {
            Array.Copy(_input, drop, _input, 0, _count - drop);
            _count -= drop;
            _base += drop;
        }
    }

    private void Flush()
    {
        if (_pending > 0)
        {
            _sink(_output.AsSpan(0, _pending));
            _pending = 0;
        }
    }
}
