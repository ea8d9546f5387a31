using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// The fast paths of the beat analysis against the plain arithmetic they stand in for: the frame
/// FFT against a direct transform, the half-rate resampler and the lag-block autocorrelation
/// against one-at-a-time sums, which they must equal to the bit (the beats must not move when
/// the machine has vector units and when it does not).
/// </summary>
public class BeatArithmeticTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(1024)]
    [InlineData(4096)]
    public void Frame_fft_matches_a_direct_transform(int size)
    {
        var rng = new Random(size);
        var x = new float[size];
        for (int i = 0; i < size; i++)
        {
            x[i] = (float)(rng.NextDouble() * 2 - 1);
        }
        // A tone exactly on bin 5 on top of the noise, so a mixed-up bin order shows as well.
        for (int i = 0; i < size; i++)
        {
            x[i] += (float)(4 * Math.Cos(2 * Math.PI * 5 * i / size));
        }
        var re = new float[size / 2 + 1];
        var im = new float[size / 2 + 1];
        new FrameFft(size).Direct(x, re, im);
        double worst = 0;
        for (int k = 0; k <= size / 2; k++)
        {
            double sr = 0, si = 0;
            for (int n = 0; n < size; n++)
            {
                double a = -2 * Math.PI * ((long)k * n % size) / size;
                sr += x[n] * Math.Cos(a);
                si += x[n] * Math.Sin(a);
            }
            worst = Math.Max(worst, Math.Max(Math.Abs(sr - re[k]), Math.Abs(si - im[k])));
        }
        // Float rounding over log2(size) stages of sums of about √size: well under a thousandth here.
        Assert.True(worst < 2e-6 * size, $"worst bin error {worst:E2} at size {size}");
        Assert.True(re[5] > 1.9 * size - 0.05 * size, $"the tone's bin holds {re[5]}, not about {2 * size}");
    }

    [Fact]
    public void Frame_fft_refuses_sizes_it_cannot_do()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameFft(1000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameFft(16));
        var fft = new FrameFft(64);
        Assert.Throws<ArgumentException>(() => fft.Direct(new float[32], new float[33], new float[33]));
    }

    [Theory]
    // Blocks of the sizes the decoders hand over, odd sizes, and single samples; lengths that end
    // on and off a block of eight outputs.
    [InlineData(8192, 100_000)]
    [InlineData(777, 54_321)]
    [InlineData(1, 999)]
    [InlineData(3, 17)]
    public void Half_rate_resampling_eight_at_a_time_equals_one_at_a_time(int block, int length)
    {
        var rng = new Random(length);
        var input = new float[length];
        for (int i = 0; i < length; i++)
        {
            input[i] = (float)(rng.NextDouble() * 2 - 1) * (i % 5000 < 2500 ? 1f : 0.001f);
        }
        float[] Run(bool wide)
        {
            var output = new List<float>();
            var r = new MonoResampler(44100, 22050, s => output.AddRange(s.ToArray()), wide);
            for (int at = 0; at < length; at += block)
            {
                r.Add(input.AsSpan(at, Math.Min(block, length - at)));
            }
            r.Finish();
            return output.ToArray();
        }
        var wide = Run(true);
        var plain = Run(false);
        Assert.Equal((length + 1) / 2, plain.Length);
        Assert.Equal(plain.Length, wide.Length);
        for (int i = 0; i < plain.Length; i++)
        {
            Assert.True(BitConverter.SingleToInt32Bits(plain[i]) == BitConverter.SingleToInt32Bits(wide[i]) || plain[i] == wide[i],
                $"output {i}: {wide[i]:R} against {plain[i]:R}");
        }
    }

    [Theory]
    [InlineData(5, 4)]
    [InlineData(100, 99)]
    [InlineData(1378, 410)]
    [InlineData(20_000, 700)]
    public void Autocorrelation_in_lag_blocks_equals_plain_sums(int length, int maxLag)
    {
        var rng = new Random(length);
        var x = new float[length];
        for (int i = 0; i < length; i++)
        {
            x[i] = rng.Next(4) == 0 ? (float)rng.NextDouble() * 3 : 0;
        }
        var ac = TempoEstimator.Autocorrelation(x, maxLag, default);
        Assert.Equal(maxLag + 1, ac.Length);
        for (int lag = 0; lag <= maxLag; lag++)
        {
            double s = 0;
            for (int i = lag; i < length; i++)
            {
                s += x[i] * (double)x[i - lag];
            }
            Assert.Equal(s / (length - lag), ac[lag]);
        }
    }
}
