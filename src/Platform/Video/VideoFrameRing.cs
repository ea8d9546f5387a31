namespace Hopbeat.Platform;

/// <summary>
/// A few decoded frames waiting to be shown, in preallocated buffers. One decoder thread fills
/// them in order; the main thread takes them from the front. A frame's buffer can be traded for
/// another of the same size (the texture's), so showing a frame copies nothing. Each fill belongs
/// to a generation; a seek starts a new one and frames of an older one are thrown away.
/// </summary>
internal sealed class VideoFrameRing
{
    private readonly object _gate = new();
    private readonly Color32[][] _buffers;
    private readonly long[] _index;
    private int _head;
    private int _count;
    private int _generation;
    private bool _closed;

    public VideoFrameRing(int capacity, int pixels)
    {
        _buffers = new Color32[capacity][];
        _index = new long[capacity];
        for (int i = 0; i < capacity; i++)
        {
            _buffers[i] = new Color32[pixels];
        }
        Pixels = pixels;
    }

    public int Capacity => _buffers.Length;
    public int Pixels { get; }

    /// <summary>Frames ready to show.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public int Generation
    {
        get
        {
            lock (_gate)
            {
                return _generation;
            }
        }
    }

    /// <summary>Drops every frame waiting and starts a new generation; a fill of the old one is refused.</summary>
    public int Restart()
    {
        lock (_gate)
        {
            _count = 0;
            _generation++;
            Monitor.PulseAll(_gate);
            return _generation;
        }
    }

    /// <summary>Wakes and refuses every fill for good.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Decoder side: waits for a free buffer and returns its slot, or -1 when the generation has
    /// moved on or the ring is closed. The slot's buffer is the decoder's until it commits.
    /// </summary>
    public int Reserve(int generation)
    {
        lock (_gate)
        {
            while (_count == _buffers.Length && generation == _generation && !_closed)
            {
                Monitor.Wait(_gate);
            }
            if (generation != _generation || _closed)
            {
                return -1;
            }
            return (_head + _count) % _buffers.Length;
        }
    }

    public Color32[] BufferOf(int slot) => _buffers[slot];

    /// <summary>Decoder side: the reserved slot now holds frame <paramref name="index"/>. False when the generation has moved on.</summary>
    public bool Commit(int generation, int slot, long index)
    {
        lock (_gate)
        {
            if (generation != _generation || _closed || slot != (_head + _count) % _buffers.Length)
            {
                return false;
            }
            _index[slot] = index;
            _count++;
            return true;
        }
    }

    /// <summary>The index of the newest frame waiting, or -1 when none is.</summary>
    public long PeekNewestIndex()
    {
        lock (_gate)
        {
            return _count == 0 ? -1 : _index[(_head + _count - 1) % _buffers.Length];
        }
    }

    /// <summary>Main side: the index of the front frame, or -1 when none is waiting.</summary>
    public long PeekIndex()
    {
        lock (_gate)
        {
            return _count == 0 ? -1 : _index[_head];
        }
    }

    /// <summary>The index of the second frame from the front, or -1.</summary>
    public long PeekNextIndex()
    {
        lock (_gate)
        {
            return _count < 2 ? -1 : _index[(_head + 1) % _buffers.Length];
        }
    }

    /// <summary>Main side: throws the front frame away.</summary>
    public void Drop()
    {
        lock (_gate)
        {
            if (_count > 0)
            {
                _head = (_head + 1) % _buffers.Length;
                _count--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// Main side: takes the front frame by trading buffers: <paramref name="pixels"/> gets the
    /// frame and the ring keeps the array it held. Returns the frame's index, or -1.
    /// </summary>
    public long Take(ref Color32[] pixels)
    {
        lock (_gate)
        {
            if (_count == 0 || pixels.Length != Pixels)
            {
                return -1;
            }
            long index = _index[_head];
            (pixels, _buffers[_head]) = (_buffers[_head], pixels);
            _head = (_head + 1) % _buffers.Length;
            _count--;
            Monitor.PulseAll(_gate);
            return index;
        }
    }
}
