using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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
    // The input split into its even and odd samples, for the half-rate path.
    private float[] _even = Array.Empty<float>(), _odd = Array.Empty<float>();
    private int _pending;
    private bool _started;

    // Whether the half-rate case may work eight outputs at a time (off: one at a time, as any other ratio).
    private readonly bool _wide;

    public MonoResampler(int inRate, int outRate, Action<ReadOnlySpan<float>> sink) : this(inRate, outRate, sink, true)
    {
    }

    internal MonoResampler(int inRate, int outRate, Action<ReadOnlySpan<float>> sink, bool wide)
    {
        _wide = wide;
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Produce(bool finishing, long inputEnd = long.MaxValue)
    {
        if (_step == 2 && _wide && Vector256.IsHardwareAccelerated)
        {
            ProduceHalf(finishing, inputEnd);
        }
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

    /// <summary>
    /// The output at exactly half the input rate, eight samples at a time. Every output sample
    /// falls on an input sample, so all take the same taps; the input is split into its even and
    /// odd samples, which makes the eight inputs each tap weighs lie side by side. Each output is
    /// summed tap by tap in the same order as one at a time, so the result is the same to the bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProduceHalf(bool finishing, long inputEnd)
    {
        var taps = _table[0];
        int width = Vector256<float>.Count;
        while (true)
        {
            // Output n takes input 2n - half + 1 up to 2n + half; the first of them is at index 'first'.
            long n = _produced;
            int first = (int)(2 * n - _half + 1 - _base);
            int spare = _count - first - 2 * _half;
            long available = spare < 0 ? 0 : spare / 2 + 1;
            if (finishing)
            {
                available = Math.Min(available, Math.Max(0, (inputEnd + 1) / 2 - n));
            }
            int outputs = (int)Math.Min(available, _output.Length - _pending) / width * width;
            if (outputs == 0)
            {
                return;
            }
            int halves = outputs + _half + 1;
            if (_even.Length < halves)
            {
                _even = new float[2 * halves];
                _odd = new float[2 * halves];
            }
            for (int i = 0; i < halves; i++)
            {
                int at = first + 2 * i;
                _even[i] = at < _count ? _input[at] : 0;
                _odd[i] = at + 1 < _count ? _input[at + 1] : 0;
            }
            var output = _output.AsSpan(_pending, outputs);
            for (int o = 0; o < outputs; o += width)
            {
                var sum = Vector256<float>.Zero;
                for (int k = 0; k < taps.Length; k++)
                {
                    // Output o + j weighs input first + 2(o + j) + k with tap k.
                    var row = (k & 1) == 0 ? _even : _odd;
                    sum += Vector256.Create(taps[k]) * Vector256.Create(row.AsSpan(o + (k >> 1), width));
                }
                sum.CopyTo(output.Slice(o));
            }
            _pending += outputs;
            _produced += outputs;
            if (_pending == _output.Length)
            {
                Flush();
            }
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
