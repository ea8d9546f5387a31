namespace Hopbeat.Platform;

/// <summary>
/// Decoded samples of one clip, interleaved floats in fixed-size chunks. A decoder appends on its
/// own thread while the mixer reads what is already there: the chunk table is replaced, never
/// resized in place, and the count of readable frames is published last, so readers take no lock.
/// <para>
/// A whole buffer keeps every frame from 0 on. A windowed one (a clip streamed from a file) keeps
/// a fixed ring of chunks, so its memory does not grow with the clip's length: frames from
/// <see cref="First"/> to <see cref="Frames"/> are readable, a decoder fills it ahead of the frame
/// its player <see cref="Want"/>s, and a wanted frame outside the window makes the decoder
/// <see cref="Restart"/> there. A chunk is reused only once the window has moved a whole ring
/// past it, which the decoder's bounded lead keeps far behind the frame being played.
/// </para>
/// </summary>
internal sealed class PcmBuffer
{
    public const int ChunkShift = 16;
    public const int ChunkFrames = 1 << ChunkShift;
    private const int ChunkMask = ChunkFrames - 1;

    private readonly int _ringChunks;
    private readonly long _slotMask;
    private float[][] _chunks;
    private long _first;
    private long _frames;
    private long _wanted;
    private volatile bool _complete;
    private volatile bool _atEnd;

    /// <summary>A buffer that keeps every frame, or with <paramref name="windowChunks"/> (a power of two) a window of that many chunks.</summary>
    public PcmBuffer(int channels, int frequency, int windowChunks = 0)
    {
        if (windowChunks < 0 || (windowChunks & (windowChunks - 1)) != 0)
        {
            throw new ArgumentException($"a window is a power of two of chunks, not {windowChunks}");
        }
        Channels = channels;
        Frequency = frequency;
        _ringChunks = windowChunks;
        _slotMask = windowChunks > 0 ? windowChunks - 1 : long.MaxValue;
        _chunks = windowChunks > 0 ? new float[windowChunks][] : Array.Empty<float[]>();
    }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Whether only a window of the clip is kept.</summary>
    public bool Windowed => _ringChunks > 0;

    /// <summary>The most frames a windowed buffer holds; the longest a whole one can be.</summary>
    public long Capacity => Windowed ? (long)_ringChunks * ChunkFrames : long.MaxValue;

    /// <summary>The first readable frame (0 in a whole buffer).</summary>
    public long First => Volatile.Read(ref _first);

    /// <summary>One past the last readable frame: in a whole buffer, the frames decoded so far.</summary>
    public long Frames => Volatile.Read(ref _frames);

    /// <summary>No decoder will add more frames (decoded to the end, or stopped for good).</summary>
    public bool Complete => _complete;

    /// <summary>The clip ends at <see cref="Frames"/>: nothing comes after it.</summary>
    public bool AtEnd => _atEnd || _complete;

    /// <summary>The frame the player will read next, as it last said.</summary>
    public long Wanted => Volatile.Read(ref _wanted);

    /// <summary>Raised (on the caller's thread) when a wanted frame is not in the window.</summary>
    public event Action? Missed;

    public void MarkComplete() => _complete = true;

    /// <summary>The decoder reached the clip's end: the frames up to <see cref="Frames"/> are all there are.</summary>
    public void MarkEnd() => _atEnd = true;

    /// <summary>Tells the decoder where reading goes on (the mixer as it plays, a seek at once). Never allocates.</summary>
    public void Want(long frame)
    {
        Volatile.Write(ref _wanted, Math.Max(0, frame));
        if (Windowed && (frame < First || frame > Frames))
        {
            Missed?.Invoke();
        }
    }

    /// <summary>
    /// Empties a windowed buffer so that it fills from <paramref name="frame"/> on: the decoder
    /// calls this when it starts again at a wanted frame outside the window.
    /// </summary>
    public void Restart(long frame)
    {
        if (!Windowed)
        {
            throw new InvalidOperationException("a whole buffer cannot start again elsewhere");
        }
        _atEnd = false;
        // The range is emptied before it moves, so a reader never takes the new start for old data.
        Volatile.Write(ref _first, long.MaxValue);
        Volatile.Write(ref _frames, frame);
        Volatile.Write(ref _first, frame);
    }

    /// <summary>Appends whole frames (interleaved). Only one thread appends.</summary>
    public void Append(ReadOnlySpan<float> interleaved)
    {
        int ch = Channels;
        long at = _frames;
        int frames = interleaved.Length / ch;
        int done = 0;
        while (done < frames)
        {
            long frame = at + done;
            long chunk = frame >> ChunkShift;
            if (Windowed)
            {
                // This slot held the chunk a whole ring back; its frames leave the window first.
                long oldest = (chunk - _ringChunks + 1) << ChunkShift;
                if (oldest > _first)
                {
                    Volatile.Write(ref _first, oldest);
                }
            }
            else if (chunk >= _chunks.Length)
            {
                var grown = new float[Math.Max(4, _chunks.Length * 2)][];
                Array.Copy(_chunks, grown, _chunks.Length);
                Volatile.Write(ref _chunks, grown);
            }
            var table = _chunks;
            int slot = (int)(chunk & _slotMask);
            table[slot] ??= new float[ChunkFrames * ch];
            int offset = (int)(frame & ChunkMask);
            int n = Math.Min(frames - done, ChunkFrames - offset);
            interleaved.Slice(done * ch, n * ch).CopyTo(table[slot].AsSpan(offset * ch));
            done += n;
        }
        Volatile.Write(ref _frames, at + frames);
    }

    /// <summary>
    /// One sample of a frame from <see cref="First"/> to below <see cref="Frames"/>. A reader whose
    /// view of the window is a restart old may get another frame's sample, or silence, for that
    /// one block, never a fault.
    /// </summary>
    public float Sample(long frame, int channel)
    {
        var chunk = Volatile.Read(ref _chunks)[(int)((frame >> ChunkShift) & _slotMask)];
        return chunk == null ? 0f : chunk[(int)(frame & ChunkMask) * Channels + channel];
    }

    /// <summary>Copies interleaved samples from a frame on; returns the frames copied (0 when the frame is not readable).</summary>
    public int Read(long fromFrame, Span<float> destination)
    {
        int ch = Channels;
        long available = Frames;
        if (fromFrame < First)
        {
            return 0;
        }
        int wanted = destination.Length / ch;
        int done = 0;
        var table = Volatile.Read(ref _chunks);
        while (done < wanted && fromFrame + done < available)
        {
            long frame = fromFrame + done;
            int offset = (int)(frame & ChunkMask);
            int n = (int)Math.Min(Math.Min(wanted - done, ChunkFrames - offset), available - frame);
            var chunk = table[(int)((frame >> ChunkShift) & _slotMask)];
            if (chunk == null)
            {
                break;
            }
            chunk.AsSpan(offset * ch, n * ch).CopyTo(destination.Slice(done * ch));
            done += n;
        }
        return done;
    }
}
