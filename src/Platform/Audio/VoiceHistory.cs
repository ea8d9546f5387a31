namespace Hopbeat.Platform;

/// <summary>
/// The last blocks a voice was mixed into: at which output frame each began, where in the clip it
/// began and how far it moved per output frame. The device says which output frame is being
/// heard; this says which clip position that frame carried. Written by the mixer and read by the
/// main thread, both under the mixer's lock. Fixed size: nothing allocates while mixing.
/// </summary>
internal sealed class VoiceHistory
{
    // About 1.4 s of 256-frame blocks at 48 kHz, well beyond any output latency.
    private const int Size = 256;

    private readonly long[] _outStart = new long[Size];
    private readonly int[] _length = new int[Size];  // output frames in which the clip moved
    private readonly double[] _clipStart = new double[Size];
    private readonly double[] _step = new double[Size];
    private int _head;
    private int _count;
    private double _origin;

    /// <summary>Forgets the blocks: the voice starts over at clip frame <paramref name="origin"/> (a play or a seek).</summary>
    public void Clear(double origin)
    {
        _count = 0;
        _head = 0;
        _origin = origin;
    }

    public int Count => _count;

    /// <summary>Where the voice started (clip frames): the position heard before any of its blocks.</summary>
    public double Origin => _origin;

    /// <summary>
    /// A block from output frame <paramref name="outStart"/> in which the clip moved from
    /// <paramref name="clipStart"/> by <paramref name="step"/> per output frame for
    /// <paramref name="played"/> frames, then waited (a stream not decoded that far, or the end).
    /// </summary>
    public void Add(long outStart, int played, double clipStart, double step)
    {
        _outStart[_head] = outStart;
        _length[_head] = played;
        _clipStart[_head] = clipStart;
        _step[_head] = step;
        _head = (_head + 1) % Size;
        if (_count < Size)
        {
            _count++;
        }
    }

    /// <summary>
    /// The clip position (unwrapped frames) that output frame <paramref name="outFrame"/> carried:
    /// before the first block, where the voice started; after the last, where it stopped; between
    /// two blocks (the voice paused), where the earlier one ended.
    /// </summary>
    public double ClipAt(double outFrame)
    {
        if (_count == 0)
        {
            return _origin;
        }
        for (int k = 1; k <= _count; k++)
        {
            int i = (_head - k + Size) % Size;
            if (outFrame >= _outStart[i])
            {
                double into = Math.Min(outFrame - _outStart[i], _length[i]);
                return _clipStart[i] + into * _step[i];
            }
        }
        // Older than what is kept: the oldest block's start.
        int oldest = (_head - _count + Size) % Size;
        return _count == Size ? _clipStart[oldest] : _origin;
    }
}
