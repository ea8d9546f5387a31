namespace Hopbeat.Platform;

/// <summary>
/// Decoded samples of one clip, interleaved floats in fixed-size chunks. A decoder appends on its
/// own thread while the mixer reads what is already there: the chunk table is replaced, never
/// resized in place, and the count of readable frames is published last, so readers take no lock.
/// </summary>
internal sealed class PcmBuffer
{
    public const int ChunkShift = 16;
    public const int ChunkFrames = 1 << ChunkShift;
    private const int ChunkMask = ChunkFrames - 1;

    private float[][] _chunks = Array.Empty<float[]>();
    private long _frames;
    private volatile bool _complete;

    public PcmBuffer(int channels, int frequency)
    {
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Frames readable now.</summary>
    public long Frames => Volatile.Read(ref _frames);

    /// <summary>No more frames will come (decoded to the end, or stopped by an error).</summary>
    public bool Complete => _complete;

    public void MarkComplete() => _complete = true;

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
            int chunk = (int)(frame >> ChunkShift);
            if (chunk >= _chunks.Length)
            {
                var grown = new float[Math.Max(4, _chunks.Length * 2)][];
                Array.Copy(_chunks, grown, _chunks.Length);
                Volatile.Write(ref _chunks, grown);
            }
            var table = _chunks;
            table[chunk] ??= new float[ChunkFrames * ch];
            int offset = (int)(frame & ChunkMask);
            int n = Math.Min(frames - done, ChunkFrames - offset);
            interleaved.Slice(done * ch, n * ch).CopyTo(table[chunk].AsSpan(offset * ch));
            done += n;
        }
        Volatile.Write(ref _frames, at + frames);
    }

    /// <summary>One sample; the frame must be below <see cref="Frames"/>.</summary>
    public float Sample(long frame, int channel)
    {
        var table = Volatile.Read(ref _chunks);
        return table[frame >> ChunkShift][(int)(frame & ChunkMask) * Channels + channel];
    }

    /// <summary>Copies interleaved samples from a frame on; returns the frames copied.</summary>
    public int Read(long fromFrame, Span<float> destination)
    {
        int ch = Channels;
        long available = Frames;
        int wanted = destination.Length / ch;
        int done = 0;
        var table = Volatile.Read(ref _chunks);
        while (done < wanted && fromFrame + done < available)
        {
            long frame = fromFrame + done;
            int offset = (int)(frame & ChunkMask);
            int n = (int)Math.Min(Math.Min(wanted - done, ChunkFrames - offset), available - frame);
            table[frame >> ChunkShift].AsSpan(offset * ch, n * ch).CopyTo(destination.Slice(done * ch));
            done += n;
        }
        return done;
    }
}
