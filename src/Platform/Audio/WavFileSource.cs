/*
 * Serves an open WAV file as float frames: Seek only moves the next-frame index, and Read places
 * the file itself, fetches the bytes and lets WavFormat convert them.
 */
namespace Hopbeat.Platform;

/// <summary>The frames of an open WAV file, read from it block by block from any frame on.</summary>
internal sealed class WavFileSource : PcmSource
{
    private readonly FileStream _file;
    private readonly string _name;
    private readonly WavFormat _format;
    private readonly long _dataStart;
    private readonly long _frames;
    private byte[] _raw = Array.Empty<byte>();
    private long _next;

    /// <summary>
    /// Takes over the file, which Dispose closes. The format must have passed Check, as BlockAlign
    /// is a divisor here.
    /// </summary>
    public WavFileSource(FileStream file, string name, WavFormat format, long dataStart, long dataBytes)
    {
        _file = file;
        _name = name;
        _format = format;
        _dataStart = dataStart;
        _frames = dataBytes / format.BlockAlign;
    }

    public override int Channels => _format.OutChannels;
    public override int Frequency => _format.Rate;
    public override long TotalFrames => _frames;

    public override void Seek(long frame) => _next = Math.Clamp(frame, 0, _frames);

    public override int Read(Span<float> destination)
    {
        // Frames, not floats: room for 1000 floats in stereo with 300 frames left gives 300, and
        // at the end 0.
        int frames = (int)Math.Min(destination.Length / Channels, _frames - _next);
        if (frames <= 0)
        {
            return 0;
        }
        int bytes = frames * _format.BlockAlign;
        if (_raw.Length < bytes)
        {
            _raw = new byte[bytes];
        }
        int got = 0;
        try
        {
            _file.Position = _dataStart + _next * _format.BlockAlign;
            int n;
            // One Read may return fewer bytes than asked for; zero means the file has ended.
            while (got < bytes && (n = _file.Read(_raw, got, bytes - got)) > 0)
            {
                got += n;
            }
        }
        catch (IOException e)
        {
            throw new AudioDecodeException($"'{_name}': the file could not be read at frame {_next} ({e.Message})", e);
        }
        // A file that shrank since it was opened simply ends sooner.
        int whole = _format.Convert(_raw.AsSpan(0, got - got % _format.BlockAlign), destination);
        // Advances by whole frames converted, so after a failed read the next call starts at the
        // same frame.
        _next += whole;
        return whole;
    }

    public override string? EndProblem(long frames) =>
        frames < _frames ? $"'{_name}' is cut short: its sound ends at frame {frames} of {_frames}" : null;

    public override void Dispose() => _file.Dispose();
}
