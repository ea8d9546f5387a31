using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Hopbeat.Platform;

/// <summary>
/// The spectrum of a block of real samples whose length is a power of two (at least 32): its
/// bins 0 to size/2, unscaled (X[k] = Σ x[n]·e^(−2πikn/size)). The samples are taken in pairs as one
/// complex sequence of half the length, transformed by radix-2 decimation in time, and the
/// spectra of the even and odd samples are then parted again. The stages whose butterflies lie
/// eight or more apart run eight at a time. Allocates nothing after it is made; not for use
/// from two threads at once.
/// </summary>
internal sealed class FrameFft
{
    private readonly int _size, _half;
    private readonly int[] _reverse;
    // The complex sequence being transformed, real and imaginary parts apart.
    private readonly float[] _zr, _zi;
    // The twiddles of every stage one after another: stage with butterflies 'span' apart starts at span - 1.
    private readonly float[] _wr, _wi;
    // e^(−2πik/size) for parting the two spectra.
    private readonly float[] _pr, _pi;

    public FrameFft(int size)
    {
        if (size < 32 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two of at least 32");
        }
        _size = size;
        _half = size / 2;
        int bits = int.Log2(_half);
        _reverse = new int[_half];
        for (int m = 0; m < _half; m++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                r |= ((m >> b) & 1) << (bits - 1 - b);
            }
            _reverse[m] = r;
        }
        _zr = new float[_half];
        _zi = new float[_half];
        _wr = new float[_half];
        _wi = new float[_half];
        for (int span = 1; span < _half; span *= 2)
        {
            for (int j = 0; j < span; j++)
            {
                double a = -Math.PI * j / span;
                _wr[span - 1 + j] = (float)Math.Cos(a);
                _wi[span - 1 + j] = (float)Math.Sin(a);
            }
        }
        _pr = new float[_half + 1];
        _pi = new float[_half + 1];
        for (int k = 0; k <= _half; k++)
        {
            double a = -2 * Math.PI * k / size;
            _pr[k] = (float)Math.Cos(a);
            _pi[k] = (float)Math.Sin(a);
        }
    }

    /// <summary>Bins 0 to size/2 of <paramref name="x"/> (size samples) into <paramref name="re"/> and <paramref name="im"/> (size/2 + 1 each).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Direct(ReadOnlySpan<float> x, Span<float> re, Span<float> im)
    {
        if (x.Length < _size || re.Length <= _half || im.Length <= _half)
        {
            throw new ArgumentException("the block or the bins are too short");
        }
        ref float zr = ref _zr[0];
        ref float zi = ref _zi[0];
        ref int reverse = ref _reverse[0];
        ref float xs = ref Unsafe.AsRef(in x[0]);
        for (int m = 0; m < _half; m++)
        {
            int r = Unsafe.Add(ref reverse, m);
            Unsafe.Add(ref zr, r) = Unsafe.Add(ref xs, 2 * m);
            Unsafe.Add(ref zi, r) = Unsafe.Add(ref xs, 2 * m + 1);
        }
        // The first two stages together, in fours: their twiddles are 1 and −i.
        for (int s = 0; s < _half; s += 4)
        {
            ref float r0 = ref Unsafe.Add(ref zr, s);
            ref float i0 = ref Unsafe.Add(ref zi, s);
            float ar = r0 + Unsafe.Add(ref r0, 1), ai = i0 + Unsafe.Add(ref i0, 1);
            float br = r0 - Unsafe.Add(ref r0, 1), bi = i0 - Unsafe.Add(ref i0, 1);
            float cr = Unsafe.Add(ref r0, 2) + Unsafe.Add(ref r0, 3), ci = Unsafe.Add(ref i0, 2) + Unsafe.Add(ref i0, 3);
            float dr = Unsafe.Add(ref r0, 2) - Unsafe.Add(ref r0, 3), di = Unsafe.Add(ref i0, 2) - Unsafe.Add(ref i0, 3);
            // −i·d = di − i·dr
            r0 = ar + cr;
            i0 = ai + ci;
            Unsafe.Add(ref r0, 2) = ar - cr;
            Unsafe.Add(ref i0, 2) = ai - ci;
            Unsafe.Add(ref r0, 1) = br + di;
            Unsafe.Add(ref i0, 1) = bi - dr;
            Unsafe.Add(ref r0, 3) = br - di;
            Unsafe.Add(ref i0, 3) = bi + dr;
        }
        int width = Vector256<float>.Count;
        for (int span = 4; span < _half; span *= 2)
        {
            int tw = span - 1;
            if (span >= width && Vector256.IsHardwareAccelerated)
            {
                Stage8(span);
                continue;
            }
            for (int s = 0; s < _half; s += 2 * span)
            {
                for (int j = 0; j < span; j++)
                {
                    int a = s + j, b = a + span;
                    float wr = _wr[tw + j], wi = _wi[tw + j];
                    ref float ra = ref Unsafe.Add(ref zr, a);
                    ref float ia = ref Unsafe.Add(ref zi, a);
                    ref float rb = ref Unsafe.Add(ref zr, b);
                    ref float ib = ref Unsafe.Add(ref zi, b);
                    float tr = rb * wr - ib * wi, ti = rb * wi + ib * wr;
                    rb = ra - tr;
                    ib = ia - ti;
                    ra += tr;
                    ia += ti;
                }
            }
        }
        // The two spectra parted: E from the even samples, O from the odd, X[k] = E[k] + e^(−2πik/size)·O[k].
        re[0] = _zr[0] + _zi[0];
        im[0] = 0;
        re[_half] = _zr[0] - _zi[0];
        im[_half] = 0;
        int k = 1;
        if (Vector256.IsHardwareAccelerated)
        {
            var half = Vector256.Create(0.5f);
            var backwards = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
            ref float pr0 = ref _pr[0];
            ref float pi0 = ref _pi[0];
            ref float re0 = ref re[0];
            ref float im0 = ref im[0];
            for (; k + width <= _half; k += width)
            {
                // Lane j holds bin k + j and its mirror _half − k − j.
                var ar = Vector256.LoadUnsafe(ref zr, (nuint)k);
                var ai = Vector256.LoadUnsafe(ref zi, (nuint)k);
                var br = Vector256.Shuffle(Vector256.LoadUnsafe(ref zr, (nuint)(_half - k - width + 1)), backwards);
                var bi = Vector256.Shuffle(Vector256.LoadUnsafe(ref zi, (nuint)(_half - k - width + 1)), backwards);
                var er = half * (ar + br);
                var ei = half * (ai - bi);
                var or = half * (ai + bi);
                var oi = half * (br - ar);
                var pr = Vector256.LoadUnsafe(ref pr0, (nuint)k);
                var pi = Vector256.LoadUnsafe(ref pi0, (nuint)k);
                (er + pr * or - pi * oi).StoreUnsafe(ref re0, (nuint)k);
                (ei + pr * oi + pi * or).StoreUnsafe(ref im0, (nuint)k);
            }
        }
        for (; k < _half; k++)
        {
            float ar = _zr[k], ai = _zi[k], br = _zr[_half - k], bi = _zi[_half - k];
            float er = 0.5f * (ar + br), ei = 0.5f * (ai - bi);
            float or = 0.5f * (ai + bi), oi = 0.5f * (br - ar);
            float pr = _pr[k], pi = _pi[k];
            re[k] = er + pr * or - pi * oi;
            im[k] = ei + pr * oi + pi * or;
        }
    }

    /// <summary>One stage whose butterflies lie <paramref name="span"/> (a multiple of eight) apart, eight at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Stage8(int span)
    {
        int width = Vector256<float>.Count;
        ref float zr = ref _zr[0];
        ref float zi = ref _zi[0];
        ref float wr0 = ref _wr[span - 1];
        ref float wi0 = ref _wi[span - 1];
        for (int s = 0; s < _half; s += 2 * span)
        {
            for (int j = 0; j < span; j += width)
            {
                nuint a = (nuint)(s + j), b = (nuint)(s + j + span);
                var wr = Vector256.LoadUnsafe(ref wr0, (nuint)j);
                var wi = Vector256.LoadUnsafe(ref wi0, (nuint)j);
                var br = Vector256.LoadUnsafe(ref zr, b);
                var bi = Vector256.LoadUnsafe(ref zi, b);
                var ar = Vector256.LoadUnsafe(ref zr, a);
                var ai = Vector256.LoadUnsafe(ref zi, a);
                var tr = br * wr - bi * wi;
                var ti = br * wi + bi * wr;
                (ar + tr).StoreUnsafe(ref zr, a);
                (ai + ti).StoreUnsafe(ref zi, a);
                (ar - tr).StoreUnsafe(ref zr, b);
                (ai - ti).StoreUnsafe(ref zi, b);
            }
        }
    }
}
