namespace SongMaker;

/// <summary>Look-ahead peak limiter: gain falls smoothly before a peak instead of clipping it.</summary>
public static class Limiter
{
    public static void Process(StereoBuffer bus, double ceiling, int lookahead, int releaseSamples)
    {
        int n = bus.Length;
        var target = new double[n];
        for (int i = 0; i < n; i++)
        {
            double peak = Math.Max(Math.Abs(bus.Left[i]), Math.Abs(bus.Right[i]));
            target[i] = peak > ceiling ? ceiling / peak : 1.0;
        }

        // Minimum over the look-ahead window, with an exponential release back to unity.
        var gain = new double[n];
        double release = Math.Exp(-1.0 / releaseSamples);
        double held = 1.0;
        var window = new MinWindow(target, lookahead);
        for (int i = 0; i < n; i++)
        {
            double needed = window.MinFrom(i);
            held = Math.Min(needed, 1.0 - (1.0 - held) * release);
            gain[i] = held;
        }

        // A trailing moving average of length lookahead+1 never exceeds the windowed minimum it averages,
        // so the ceiling still holds, and the gain no longer steps.
        double sum = 0.0;
        for (int i = 0; i < n; i++)
        {
            sum += gain[i];
            if (i > lookahead)
            {
                sum -= gain[i - lookahead - 1];
            }

            double smooth = sum / Math.Min(i + 1, lookahead + 1);
            bus.Left[i] = (float)(bus.Left[i] * smooth);
            bus.Right[i] = (float)(bus.Right[i] * smooth);
        }
    }
}
