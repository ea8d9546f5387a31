namespace Hopbeat.Platform;

/// <summary>
/// How strongly new sound starts, frame by frame: the rise of the log-compressed level of 24
/// bands spread evenly in pitch, summed (spectral flux), with its slow trend taken away and scaled to unit spread.
/// Kicks, snares and hats all show as peaks; a held chord does not.
/// </summary>
internal static class OnsetEnvelope
{
    public const int FrameSize = 1024;
    public const int Hop = 128;

    /// <summary>Frames per second of the envelope for a given sample rate.</summary>
    public static double Rate(int sampleRate) => sampleRate / (double)Hop;

    /// <summary>
    /// The envelope over all bands, and a second one that weighs each rise by how loud it is
    /// (the levels barely compressed): there a quiet hat or bass note between two loud hits
    /// stays small, where the first envelope, which hears any start of sound, counts it nearly
    /// as much. The second settles whether a faster pulse is played or only ticked.
    /// </summary>
    public static (float[] full, float[] loud) Compute(ReadOnlySpan<float> mono, int sampleRate, Action<double>? progress, CancellationToken cancel)
    {
        // Frame f is centred on sample f·hop, so a hit at the very start still rises out of silence.
        int frames = mono.Length / Hop;
        var flux = new float[frames];
        var loudFlux = new float[frames];
        if (frames == 0)
        {
            return (flux, loudFlux);
        }
        var window = new float[FrameSize];
        for (int i = 0; i < FrameSize; i++)
        {
            window[i] = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (FrameSize - 1));
        }
        // Bands evenly spaced in log frequency from 40 Hz to 11 kHz, so a kick's few low bins
        // count as much as a hat's hundreds of high ones.
        var edges = BandEdges(sampleRate);
        int bands = edges.Length - 1;
        var fft = new NWaves.Transforms.RealFft(FrameSize);
        var input = new float[FrameSize];
        var re = new float[FrameSize / 2 + 1];
        var im = new float[FrameSize / 2 + 1];
        var previous = new float[bands];
        var current = new float[bands];
        var previousLoud = new float[bands];
        for (int f = 0; f < frames; f++)
        {
            if ((f & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke(f / (double)frames);
            }
            int at = f * Hop;
            for (int i = 0; i < FrameSize; i++)
            {
                int k = at + i - FrameSize / 2;
                input[i] = k >= 0 && k < mono.Length ? mono[k] * window[i] : 0f;
            }
            fft.Direct(input, re, im);
            float sum = 0f, loudSum = 0f;
            for (int b = 0; b < bands; b++)
            {
                double e = 0;
                for (int k = edges[b]; k < edges[b + 1]; k++)
                {
                    e += re[k] * (double)re[k] + im[k] * (double)im[k];
                }
                float magnitude = (float)Math.Sqrt(e / (edges[b + 1] - edges[b]));
                float level = MathF.Log(1f + 1000f * magnitude);
                current[b] = level;
                float rise = level - previous[b];
                if (rise > 0f)
                {
                    sum += rise;
                }
                float loud = MathF.Log(1f + 10f * magnitude);
                float loudRise = loud - previousLoud[b];
                previousLoud[b] = loud;
                if (loudRise > 0f)
                {
                    loudSum += loudRise;
                }
            }
            (previous, current) = (current, previous);
            flux[f] = sum;
            loudFlux[f] = loudSum;
        }
        int half = (int)(Rate(sampleRate) * 0.4);
        return (Detrend(flux, half), Detrend(loudFlux, half));
    }

    private const int Bands = 24;

    private static int[] BandEdges(int sampleRate)
    {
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

    /// <summary>Takes away a moving average (half-width given in frames), keeps the rises, and scales to unit spread.</summary>
    private static float[] Detrend(float[] x, int half)
    {
        var prefix = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++)
        {
            prefix[i + 1] = prefix[i] + x[i];
        }
        var y = new float[x.Length];
        double sq = 0;
        for (int i = 0; i < x.Length; i++)
        {
            int lo = Math.Max(0, i - half), hi = Math.Min(x.Length, i + half + 1);
            double mean = (prefix[hi] - prefix[lo]) / (hi - lo);
            float v = (float)Math.Max(0, x[i] - mean);
            y[i] = v;
            sq += v * (double)v;
        }
        float rms = (float)Math.Sqrt(sq / Math.Max(1, x.Length));
        if (rms > 1e-9f)
        {
            for (int i = 0; i < y.Length; i++)
            {
                y[i] /= rms;
            }
        }
        return y;
    }
}
