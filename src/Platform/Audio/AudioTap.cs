namespace Hopbeat.Platform;

/// <summary>
/// The last few hundred milliseconds of what a voice (or the whole mix) played, per channel, kept in
/// a ring for analysis. The mixer writes it on the audio thread under its lock; readers copy out
/// under the same lock. Nothing here allocates after construction.
/// </summary>
public sealed class AudioTap
{
    /// <summary>Frames kept: enough for the largest analysis window.</summary>
    public const int Capacity = 16384;

    private const int Mask = Capacity - 1;
    private readonly float[][] _rings;
    private readonly object _gate;
    private long _written;

    internal AudioTap(int channels, object gate)
    {
        _gate = gate;
        _rings = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            _rings[c] = new float[Capacity];
        }
    }

    public int Channels => _rings.Length;

    /// <summary>Frames written since the tap was made; a reader's cursor for reading in order.</summary>
    public long Written
    {
        get
        {
            lock (_gate)
            {
                return _written;
            }
        }
    }

    /// <summary>Called by the mixer for each frame it plays, under its lock.</summary>
    internal void Write(float left, float right)
    {
        int i = (int)(_written & Mask);
        _rings[0][i] = left;
        if (_rings.Length > 1)
        {
            _rings[1][i] = right;
        }
        _written++;
    }

    /// <summary>
    /// Copies the newest <c>destination.Length</c> frames of one channel, oldest first; frames not yet
    /// played read 0. A channel the tap does not have reads as channel 0.
    /// </summary>
    public void Latest(Span<float> destination, int channel)
    {
        lock (_gate)
        {
            CopyLocked(_written - destination.Length, destination, channel);
        }
    }

    /// <summary>
    /// Copies frames from <paramref name="from"/> (a count of frames written) onwards; returns how
    /// many were there. Frames already overwritten are skipped: the return then starts later, and
    /// <paramref name="from"/> moves to the first frame copied.
    /// </summary>
    public int Read(ref long from, Span<float> destination, int channel)
    {
        lock (_gate)
        {
            if (from < _written - Capacity)
            {
                from = _written - Capacity;
            }
            if (from > _written)
            {
                from = _written; // a cursor from a tap that was replaced
            }
            int n = (int)Math.Clamp(_written - from, 0, destination.Length);
            CopyLocked(from, destination[..n], channel);
            return n;
        }
    }

    private void CopyLocked(long first, Span<float> destination, int channel)
    {
        var ring = _rings[channel >= 0 && channel < _rings.Length ? channel : 0];
        long oldest = Math.Max(0, _written - Capacity);
        int k = 0;
        while (k < destination.Length)
        {
            long frame = first + k;
            if (frame < oldest || frame >= _written)
            {
                destination[k++] = 0;
                continue;
            }
            int at = (int)(frame & Mask);
            int run = (int)Math.Min(Math.Min(destination.Length - k, Capacity - at), _written - frame);
            ring.AsSpan(at, run).CopyTo(destination.Slice(k, run));
            k += run;
        }
    }
}
