namespace SongMaker;

/// <summary>
/// Finds a kick's onset near an expected sample: the first sample within ±window whose magnitude reaches
/// a fraction of the local peak. Deliberately simple, like a test would write it; the verifier runs it with
/// several settings so the songs do not depend on one detector's choices.
/// </summary>
public sealed class OnsetDetector(float[] mono, int sampleRate, double windowMs = 10.0, double fraction = 0.5)
{
    private readonly int _window = (int)(sampleRate * windowMs / 1000.0);
    private readonly int _peakSpan = sampleRate * 3 / 100; // peak looked for up to 30 ms after the beat

    public int Find(int expected)
    {
        int from = Math.Max(0, expected - _window);
        int peakTo = Math.Min(mono.Length, expected + _peakSpan);
        float peak = 0f;
        for (int i = from; i < peakTo; i++)
        {
            peak = Math.Max(peak, Math.Abs(mono[i]));
        }

        float threshold = peak * (float)fraction;
        int to = Math.Min(mono.Length, expected + _window);
        for (int i = from; i < to; i++)
        {
            if (Math.Abs(mono[i]) >= threshold)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Level just before the beat relative to the kick's peak, in dB: how clearly the onset stands out.</summary>
    public double ContrastDb(int expected)
    {
        int before = sampleRate / 1000;
        double pre = Rms(Math.Max(0, expected - 10 * before), Math.Max(0, expected - before));
        double post = Rms(expected, Math.Min(mono.Length, expected + 10 * before));
        return pre <= 0.0 ? 120.0 : 20.0 * Math.Log10(post / pre);
    }

    private double Rms(int from, int to)
    {
        if (to <= from)
        {
            return 0.0;
        }

        double sum = 0.0;
        for (int i = from; i < to; i++)
        {
            sum += mono[i] * (double)mono[i];
        }

        return Math.Sqrt(sum / (to - from));
    }
}
