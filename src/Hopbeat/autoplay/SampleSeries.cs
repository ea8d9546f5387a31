namespace Hopbeat.Autoplay;

/// <summary>
/// Figures gathered during a run (milliseconds), kept in a buffer sized up front so that adding
/// one allocates nothing; the summary sorts a copy, once, when it is asked for.
/// </summary>
public sealed class SampleSeries
{
    private float[] _values;

    public SampleSeries(int capacity = 1 << 16)
    {
        _values = new float[Math.Max(16, capacity)];
    }

    public int Count { get; private set; }

    public ReadOnlySpan<float> Values => _values.AsSpan(0, Count);

    public void Add(double value)
    {
        if (!double.IsFinite(value))
        {
            return;
        }
        if (Count == _values.Length)
        {
            // A run longer than planned for: grow rather than lose figures.
            Array.Resize(ref _values, _values.Length * 2);
        }
        _values[Count++] = (float)value;
    }

    public void Clear() => Count = 0;

    public double Mean
    {
        get
        {
            if (Count == 0)
            {
                return 0;
            }
            double sum = 0;
            foreach (float v in Values)
            {
                sum += v;
            }
            return sum / Count;
        }
    }

    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (nearest rank).</summary>
    public double Percentile(double fraction) => Rank(Sorted(0, false), fraction);

    /// <summary>A percentile of the distances from the mean: how far the samples stray, whatever their offset.</summary>
    public double SpreadPercentile(double fraction) => Rank(Sorted(Mean, true), fraction);

    public double Max => Count == 0 ? 0 : Sorted(0, false)[^1];

    public double SpreadMax => Count == 0 ? 0 : Sorted(Mean, true)[^1];

    private float[] Sorted(double centre, bool distance)
    {
        var copy = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            copy[i] = distance ? (float)Math.Abs(_values[i] - centre) : _values[i];
        }
        Array.Sort(copy);
        return copy;
    }

    private static double Rank(float[] sorted, double fraction)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int index = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
