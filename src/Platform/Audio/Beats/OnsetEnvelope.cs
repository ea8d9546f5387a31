using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Hopbeat.Platform;

/// <summary>
/// How strongly new sound starts, frame by frame: the rise of the log-compressed level of 24
/// bands spread evenly in pitch, summed (spectral flux), with its slow trend taken away and scaled
/// to unit spread. Kicks, snares and hats all show as peaks; a held chord does not. Fed in blocks
/// of any size (the sound is never held whole), so a long file costs only its envelopes: a few
/// numbers per frame of 128 samples.
/// </summary>
internal sealed class OnsetEnvelope
{
    public const int FrameSize = 1024;
    public const int Hop = 128;

    /// <summary>Frames per second of the envelope for a given sample rate.</summary>
    public static double Rate(int sampleRate) => sampleRate / (double)Hop;

    /// <summary>The envelopes of one piece, each one value per frame; frame f is centred on sample f·hop.</summary>
    /// <param name="Full">Any start of sound, loud or quiet, counted nearly alike.</param>
    /// <param name="Loud">Each rise weighed by how loud it is (the levels barely compressed): a quiet hat or
    /// bass note between two loud hits stays small. Settles whether a faster pulse is played or only ticked.</param>
    /// <param name="Low">The loud rises of the bands below 200 Hz only: kick drum and bass.</param>
    /// <param name="AttackAt">For each frame's hop of samples, the sample where the sharpest attack within it starts.</param>
    /// <param name="AttackJump">How much the energy jumped there (0 where nothing rose clearly).</param>
    /// <param name="Chroma">The harmony: for every <see cref="ChromaStep"/> frames, the energy of each of the twelve
    /// pitch classes (C first) from 400 Hz to 4 kHz, twelve values a step.</param>
    public sealed record Result(float[] Full, float[] Loud, float[] Low, int[] AttackAt, float[] AttackJump, float[] Chroma);

    /// <summary>Envelope frames per chroma step (about 23 ms at the analysis rate).</summary>
    public const int ChromaStep = 4;

    private readonly int _sampleRate;
    private readonly float[] _window = new float[FrameSize];
    private readonly int[] _edges;
    private readonly int _lowBands;
    private readonly FrameFft _fft = new(FrameSize);
    private readonly float[] _input = new float[FrameSize];
    private readonly float[] _re = new float[FrameSize / 2 + 1];
    private readonly float[] _im = new float[FrameSize / 2 + 1];
    private readonly double[] _power = new double[FrameSize / 2 + 1];
    private readonly float[] _powerF = new float[FrameSize / 2 + 1];
    private float[] _previous, _current;
    private readonly float[] _previousLoud;
    // The samples of the next frame's window; the first frame's window starts half a frame before the sound.
    // The window is _ring[_ringStart .. _ringStart + FrameSize), _filled samples of it held so far.
    private readonly float[] _ring = new float[8 * FrameSize];
    private int _ringStart;
    private int _filled = FrameSize / 2;
    private long _samples;
    private int _frames;
    private readonly Growing<float> _full = new(), _loud = new(), _low = new(), _attackJump = new();
    private readonly Growing<int> _attackAt = new();
    private readonly Growing<float> _chroma = new();
    // Each FFT bin's pitch class (-1 outside the chroma's range), and the energy summed over the step.
    private readonly int[] _pitchClass = new int[FrameSize / 2 + 1];
    // The bins that have a pitch class lie within these.
    private readonly int _chromaFirst, _chromaEnd;
    private readonly float[] _chromaSum = new float[12];

    // The attack finder: the energy of the sound's first difference in blocks of four samples;
    // at every block boundary, the energy of the eight blocks after it against the eight before
    // it. An attack is a boundary where that ratio peaks and is at least four: the sound before it
    // is still quiet and the sound after it is as full as it gets, so a hit is placed at its first
    // sample even when its energy goes on building for some milliseconds (where the plain rise
    // peaks), and not wherever in its opening one block happened to stand out. How sharp it is
    // is the rise in energy there.
    private const int Block = 4;
    private const int Side = 8;
    private const float Quiet = Side * 1e-9f;
    // The energies of the latest blocks in order: _blocks[i] is block _blockBase + i. The first
    // Side entries stand for the silence before the sound; when it fills, the last 2·Side move
    // to the front.
    private readonly float[] _blocks = new float[4096];
    private long _blockBase = -Side;
    private long _blockCount;
    private float _blockEnergy, _lastSample;
    private int _blockFill;
    // The ratio at the two boundaries before the one just worked out, and the rise at the last.
    private float _ratioPrev2, _ratioPrev1, _risePrev1;

    public OnsetEnvelope(int sampleRate)
    {
        _sampleRate = sampleRate;
        for (int i = 0; i < FrameSize; i++)
        {
            _window[i] = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (FrameSize - 1));
        }
        _edges = BandEdges(sampleRate);
        int bands = _edges.Length - 1;
        double binHz = sampleRate / (double)FrameSize;
        while (_lowBands < bands && _edges[_lowBands + 1] * binHz <= 200)
        {
            _lowBands++;
        }
        _previous = new float[bands];
        _current = new float[bands];
        _previousLoud = new float[bands];
        for (int k = 0; k < _pitchClass.Length; k++)
        {
            double hz = k * binHz;
            // Below 400 Hz a bin spans more than a semitone.
            _pitchClass[k] = hz < 400 || hz > 4000 ? -1 : ((int)Math.Round(12 * Math.Log2(hz / 440.0)) % 12 + 12 + 9) % 12;
        }
        _chromaFirst = Array.FindIndex(_pitchClass, pc => pc >= 0);
        _chromaEnd = Array.FindLastIndex(_pitchClass, pc => pc >= 0) + 1;
    }

    /// <summary>Frames worked out so far.</summary>
    public int Frames => _frames;

    /// <summary>Takes the next samples of the piece (one channel at the sample rate given).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(ReadOnlySpan<float> mono)
    {
        int i = 0;
        while (i < mono.Length)
        {
            int take = Math.Min(FrameSize - _filled, mono.Length - i);
            mono.Slice(i, take).CopyTo(_ring.AsSpan(_ringStart + _filled));
            FindAttacks(mono.Slice(i, take));
            _filled += take;
            i += take;
            if (_filled == FrameSize)
            {
                Frame();
            }
        }
    }

    /// <summary>Works out the last frames (the sound after the end counts as silence) and returns the envelopes.</summary>
    public Result Finish()
    {
        int total = (int)(_samples / Hop);
        while (_frames < total)
        {
            _ring.AsSpan(_ringStart + _filled, FrameSize - _filled).Clear();
            _filled = FrameSize;
            Frame();
        }
        // The sound after the end is silence: the boundaries of the last blocks are looked at too.
        for (int k = 0; k <= Side; k++)
        {
            AddBlock(0);
        }
        while (_attackAt.Count < total)
        {
            _attackAt.Add(-1);
            _attackJump.Add(0);
        }
        int half = (int)(Rate(_sampleRate) * 0.4);
        return new Result(Detrend(_full.ToArray(total), half), Detrend(_loud.ToArray(total), half), Detrend(_low.ToArray(total), half),
            _attackAt.ToArray(total), _attackJump.ToArray(total), _chroma.ToArray(_chroma.Count));
    }

    /// <summary>One frame of the envelopes from the full window, then the window moves on a hop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Frame()
    {
        Multiply(_ring.AsSpan(_ringStart, FrameSize), _window, _input);
        _fft.Direct(_input, _re, _im);
        Power(_re, _im, _power, _powerF);
        int bands = _edges.Length - 1;
        float sum = 0f, loudSum = 0f, lowSum = 0f;
        for (int b = 0; b < bands; b++)
        {
            double e = 0;
            for (int k = _edges[b]; k < _edges[b + 1]; k++)
            {
                e += _power[k];
            }
            float magnitude = (float)Math.Sqrt(e / (_edges[b + 1] - _edges[b]));
            float level = MathF.Log(1f + 1000f * magnitude);
            _current[b] = level;
            float rise = level - _previous[b];
            if (rise > 0f)
            {
                sum += rise;
            }
            float loud = MathF.Log(1f + 10f * magnitude);
            float loudRise = loud - _previousLoud[b];
            _previousLoud[b] = loud;
            if (loudRise > 0f)
            {
                loudSum += loudRise;
                if (b < _lowBands)
                {
                    lowSum += loudRise;
                }
            }
        }
        (_previous, _current) = (_current, _previous);
        for (int k = _chromaFirst; k < _chromaEnd; k++)
        {
            int pc = _pitchClass[k];
            if (pc >= 0)
            {
                _chromaSum[pc] += _powerF[k];
            }
        }
        if ((_frames + 1) % ChromaStep == 0)
        {
            for (int c = 0; c < 12; c++)
            {
                _chroma.Add(_chromaSum[c]);
            }
            Array.Clear(_chromaSum);
        }
        _full.Add(sum);
        _loud.Add(loudSum);
        _low.Add(lowSum);
        _frames++;
        // The window moves on along the ring; the held samples go back to its start only when it is full.
        _ringStart += Hop;
        if (_ringStart + FrameSize > _ring.Length)
        {
            Array.Copy(_ring, _ringStart, _ring, 0, FrameSize - Hop);
            _ringStart = 0;
        }
        _filled = FrameSize - Hop;
    }

    /// <summary>The windowed frame: each sample times its window weight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Multiply(ReadOnlySpan<float> x, ReadOnlySpan<float> w, Span<float> y)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + Vector256<float>.Count <= y.Length; i += Vector256<float>.Count)
            {
                (Vector256.Create(x.Slice(i, Vector256<float>.Count)) * Vector256.Create(w.Slice(i, Vector256<float>.Count))).CopyTo(y.Slice(i));
            }
        }
        for (; i < y.Length; i++)
        {
            y[i] = x[i] * w[i];
        }
    }

    /// <summary>The power of each bin, in double (for the bands) and in single precision (for the chroma).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Power(float[] re, float[] im, double[] power, float[] powerF)
    {
        int k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; k + Vector256<float>.Count <= re.Length; k += Vector256<float>.Count)
            {
                var r = Vector256.Create(re.AsSpan(k, Vector256<float>.Count));
                var m = Vector256.Create(im.AsSpan(k, Vector256<float>.Count));
                (r * r + m * m).CopyTo(powerF.AsSpan(k));
                var (rLo, rHi) = Vector256.Widen(r);
                var (mLo, mHi) = Vector256.Widen(m);
                (rLo * rLo + mLo * mLo).CopyTo(power.AsSpan(k));
                (rHi * rHi + mHi * mHi).CopyTo(power.AsSpan(k + Vector256<double>.Count));
            }
        }
        for (; k < re.Length; k++)
        {
            powerF[k] = re[k] * re[k] + im[k] * im[k];
            power[k] = re[k] * (double)re[k] + im[k] * (double)im[k];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindAttacks(ReadOnlySpan<float> samples)
    {
        foreach (float x in samples)
        {
            float d = x - _lastSample;
            _lastSample = x;
            _blockEnergy += d * d;
            _samples++;
            if (++_blockFill == Block)
            {
                AddBlock(_blockEnergy);
                _blockEnergy = 0;
                _blockFill = 0;
            }
        }
    }

    /// <summary>
    /// Takes the next block's energy and looks at the boundary whose eight blocks on each side are
    /// now known and whose neighbour after it has just been worked out: the one <see cref="Side"/>
    /// + 1 blocks back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddBlock(float energy)
    {
        int slot = (int)(_blockCount - _blockBase);
        if (slot == _blocks.Length)
        {
            Array.Copy(_blocks, slot - 2 * Side, _blocks, 0, 2 * Side);
            _blockBase += slot - 2 * Side;
            slot = 2 * Side;
        }
        _blocks[slot] = energy;
        _blockCount++;
        // The boundary before block b, with b + Side - 1 the newest block.
        long b = _blockCount - Side;
        if (b < 0)
        {
            return;
        }
        int at = (int)(b - _blockBase);
        float before = 0, after = 0;
        for (int k = 1; k <= Side; k++)
        {
            before += _blocks[at - k];
            after += _blocks[at + k - 1];
        }
        float rise = (after - before) / Side;
        float ratio = (after + Quiet) / (before + Quiet);
        // The boundary one back is an attack when its ratio is a clear peak between its neighbours.
        if (_ratioPrev1 >= 4 && _ratioPrev1 > _ratioPrev2 && _ratioPrev1 >= ratio)
        {
            Attack(Start(b - 1) * Block, _risePrev1);
        }
        _ratioPrev2 = _ratioPrev1;
        _ratioPrev1 = ratio;
        _risePrev1 = rise;
    }

    /// <summary>
    /// Where the hit found at boundary <paramref name="at"/> starts, in blocks: over digital
    /// silence the ratio peaks where only a resampler's faint ringing ahead of the hit has begun,
    /// so blocks more than 13 dB under the hit's first 1.5 ms are passed over (at most three).
    /// </summary>
    private long Start(long at)
    {
        int i = (int)(at - _blockBase);
        float after = 0;
        for (int k = 0; k < Side; k++)
        {
            after += _blocks[i + k];
        }
        float faint = after / Side / 20;
        int start = i;
        while (start < i + 3 && _blocks[start] < faint)
        {
            start++;
        }
        return start + _blockBase;
    }

    /// <summary>Keeps an attack at <paramref name="at"/> (a sample) if it is the sharpest in its hop so far.</summary>
    private void Attack(long at, float rise)
    {
        int slot = (int)(at / Hop);
        while (_attackAt.Count <= slot)
        {
            _attackAt.Add(-1);
            _attackJump.Add(0);
        }
        if (rise > _attackJump.Last)
        {
            _attackJump.Last = rise;
            _attackAt.Last = (int)at;
        }
    }

    private const int Bands = 24;

    private static int[] BandEdges(int sampleRate)
    {
        // Bands evenly spaced in log frequency from 40 Hz to 11 kHz, so a kick's few low bins
        // count as much as a hat's hundreds of high ones.
        double lo = 40, hi = Math.Min(11000, sampleRate / 2.0 - 1);
        double binHz = sampleRate / (double)FrameSize;
        var edges = new List<int> { Math.Max(1, (int)Math.Round(lo / binHz)) };
        for (int b = 1; b <= Bands; b++)
        {
            int e = (int)Math.Round(lo * Math.Pow(hi / lo, b / (double)Bands) / binHz);
            // Every band holds at least one bin.
            edges.Add(Math.Max(e, edges[^1] + 1));
        }
        return edges.ToArray();
    }

    /// <summary>Takes away a moving average (half-width given in frames), keeps the rises, and scales to unit spread; in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Detrend(float[] x, int half)
    {
        var prefix = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++)
        {
            prefix[i + 1] = prefix[i] + x[i];
        }
        double sq = 0;
        for (int i = 0; i < x.Length; i++)
        {
            int lo = Math.Max(0, i - half), hi = Math.Min(x.Length, i + half + 1);
            double mean = (prefix[hi] - prefix[lo]) / (hi - lo);
            float v = (float)Math.Max(0, x[i] - mean);
            x[i] = v;
            sq += v * (double)v;
        }
        float rms = (float)Math.Sqrt(sq / Math.Max(1, x.Length));
        if (rms > 1e-9f)
        {
            for (int i = 0; i < x.Length; i++)
            {
                x[i] /= rms;
            }
        }
        return x;
    }

    /// <summary>An array that grows by doubling (the envelope's length is not known ahead).</summary>
    private sealed class Growing<T>
    {
        private T[] _items = new T[4096];

        public int Count { get; private set; }

        /// <summary>The last item added.</summary>
        public ref T Last => ref _items[Count - 1];

        public void Add(T item)
        {
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
            _items[Count++] = item;
        }

        /// <summary>The first <paramref name="n"/> items (default-filled past the count).</summary>
        public T[] ToArray(int n)
        {
            var a = new T[n];
            Array.Copy(_items, a, Math.Min(n, Count));
            return a;
        }
    }
}
