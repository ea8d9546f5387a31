using NVorbis;

namespace Hopbeat.Platform;

/// <summary>
/// OGG Vorbis through NVorbis, whole or chunk by chunk, with its failures as decode errors; over a
/// seekable stream it can start again at any frame.
/// </summary>
internal sealed class OggDecoder : PcmSource
{
    private readonly VorbisReader _reader;
    private readonly string _name;
    private float[] _scratch = Array.Empty<float>();
    private long _position;

    /// <summary>Reads the stream's headers; throws <see cref="AudioDecodeException"/> when they are not Vorbis.</summary>
    public OggDecoder(Stream stream, string name)
    {
        _name = name;
        try
        {
            _reader = new VorbisReader(stream, closeOnDispose: true);
            if (_reader.Channels <= 0 || _reader.SampleRate <= 0)
            {
                throw new AudioDecodeException($"'{name}': no Vorbis audio stream in the data");
            }
        }
        catch (AudioDecodeException)
        {
            stream.Dispose();
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            stream.Dispose();
            throw new AudioDecodeException($"'{name}': not OGG Vorbis audio ({e.Message})", e);
        }
        SourceChannels = _reader.Channels;
        Frequency = _reader.SampleRate;
    }

    public int SourceChannels { get; }
    public override int Channels => Math.Min(SourceChannels, 2);
    public override int Frequency { get; }

    /// <summary>The stream's length in frames when it can tell (a seekable stream), else -1.</summary>
    public override long TotalFrames
    {
        get
        {
            try
            {
                long n = _reader.TotalSamples;
                return n > 0 && n < long.MaxValue ? n : -1;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return -1;
            }
        }
    }

    /// <summary>Decodes up to <paramref name="frames"/> more frames into the buffer; returns 0 at the end.</summary>
    public int DecodeInto(PcmBuffer buffer, int frames)
    {
        var got = Next(frames, buffer.Frames);
        buffer.Append(got);
        return got.Length / Channels;
    }

    public override int Read(Span<float> destination)
    {
        var got = Next(destination.Length / Channels, _position);
        got.CopyTo(destination);
        return got.Length / Channels;
    }

    /// <summary>
    /// Decodes up to <paramref name="frames"/> more frames and returns them interleaved
    /// (<see cref="Channels"/> a frame), in memory that the next call reuses; empty at the end.
    /// </summary>
    /// <param name="decodedSoFar">For the message when the data is damaged.</param>
    public ReadOnlySpan<float> Next(int frames, long decodedSoFar)
    {
        int src = SourceChannels;
        if (_scratch.Length < frames * src)
        {
            _scratch = new float[frames * src];
        }
        int got;
        try
        {
            got = _reader.ReadSamples(_scratch, 0, frames * src) / src;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioDecodeException($"'{_name}': damaged Vorbis data after {decodedSoFar} frames ({e.Message})", e);
        }
        if (got <= 0)
        {
            return ReadOnlySpan<float>.Empty;
        }
        if (src > 2)
        {
            // Keep the front pair of a surround stream; the mixer is stereo.
            for (int f = 0; f < got; f++)
            {
                _scratch[f * 2] = _scratch[f * src];
                _scratch[f * 2 + 1] = _scratch[f * src + 1];
            }
        }
        _position += got;
        return _scratch.AsSpan(0, got * Channels);
    }

    public override void Seek(long frame)
    {
        try
        {
            _reader.SeekTo(Math.Max(0, frame));
            _position = Math.Max(0, frame);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioDecodeException($"'{_name}': cannot find frame {frame} in the Vorbis stream ({e.Message})", e);
        }
    }

    public override void Dispose() => _reader.Dispose();
}
